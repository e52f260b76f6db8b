using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Tasks;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>
/// The task level of the tasks tests with the shipped level interface (and so the shipped task views) and, when
/// asked, the shipped controls with their pause panel; a 1080 × 1920 phone unless a test sets another screen.
/// </summary>
public sealed class TaskViewsLevel : IDisposable
{
    /// <summary>
    /// Owned by this fixture and disposed with it. It exists from construction, so content can
    /// still be written before Boot.
    /// </summary>
    public readonly TaskLevel Level;
    /// <summary>
    /// Null until Boot sets it, so Tap, TapKey and Settle work only after that.
    /// </summary>
    public Host Host = null!;

    public TaskViewsLevel(IReadOnlyList<(string Path, string Json)> tasks, bool controls = false)
    {
        // Without controls there is no pause panel in the level. The objects are named by kind and
        // number, such as Apple1 and Pear1, which is how tests collect them.
        Level = new TaskLevel(tasks, apples: 6, pears: 2, children: controls ? """{"instance": "templates/controls.json"}""" : "");
        LevelViewsFixture.CopyShippedLevelViews(Level.Content);
        Level.Content.Write("game.json", """
            {"type": "GameConfig", "fields": {"levelDataContainers": [{"asset": "data/level0.json"}], "levelUITemplate": {"asset": "templates/level-ui.json"}}}
            """);
    }

    public TaskViewsLevel Boot(float width = 1080, float height = 1920)
    {
        Host = Level.Boot();
        // The size is set once the host exists, and the two frames after it let the views take it
        // up before a test reads them. Returning this lets a test build and boot in one using
        // declaration.
        Host.Ui.ScreenSize = new Vector2(width, height);
        Host.RunFrames(2);
        return this;
    }

    public SceneObject View => Level.Controller.LevelUIController!.SceneObject;

    /// <summary>
    /// Inactive objects are searched too, so the lists can still be found and checked once the end
    /// of the level has hidden them.
    /// </summary>
    public ULevelTasks Lists => View.GetComponentInChildren<ULevelTasks>(includeInactive: true)!;

    public UTaskPreviewBar Preview => Lists.TaskPreviewBar!;

    public UTaskBar TaskBar => Lists.TaskBar!;

    public UMainTask MainTask => View.GetComponentInChildren<UMainTask>(includeInactive: true)!;

    public UTaskCompletedAnimation Banner => View.GetComponentInChildren<UTaskCompletedAnimation>(includeInactive: true)!;

    /// <summary>The entries of the full list, top to bottom.</summary>
    public List<UTaskBarObjective> TaskBarEntries()
    {
        // Child order is the order on screen. Inactive children and children without an entry
        // component are passed over, so the result holds just the entries a player could see.
        var root = TaskBar.RootObjectivesTransform!.Transform;
        var entries = new List<UTaskBarObjective>();
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject is { ActiveInHierarchy: true } child && child.GetComponent<UTaskBarObjective>() is { } entry)
                entries.Add(entry);
        return entries;
    }

    /// <summary>What an entry shows: its text, then the bars it shows (gathered, then delivered), once they have rolled.</summary>
    public static string Shows(UBaseTaskObjective entry)
    {
        // A collect task shows one bar and a delivery two, giving "Task 1: Collect Apples | 0/3"
        // but "Feed the hole | 0/10 | 0/10". ActiveSelf asks whether the bar itself is switched
        // on, whatever the state of the list around it.
        var parts = new List<string> { entry.TaskText };
        foreach (var bar in new[] { entry.AmountCollectedSlider, entry.AmountDeliveredSlider })
            if (bar != null && bar.SceneObject.ActiveSelf) parts.Add(bar.AmountText);
        return string.Join(" | ", parts);
    }

    /// <summary>A finger's tap at the middle of a widget as it is laid out now, and the frame that handles it.</summary>
    public void Tap(RectTransform widget)
    {
        // Widgets may have moved since the last frame, so the layout is brought up to date before
        // the centre is read.
        Host.Ui.UpdateLayout();
        Host.Input.TapPointer(3, widget.ScreenRect.Center);
        Host.RunFrames(1);
    }

    public void TapKey(GameKey key)
    {
        Host.Input.TapKey(key);
        Host.RunFrames(1);
    }

    /// <summary>Enough frames for bars to roll and lists to slide.</summary>
    public void Settle() => Host.RunFrames(40);

    public void Dispose() => Level.Dispose();
}

public class TaskViewsTests
{
    /// <summary>
    /// The id gives both the file name and the objectID. The text in more is pasted after the last
    /// field, so it must be empty or begin with a comma.
    /// </summary>
    static (string, string) Collect(string id, int amount, string kind = "kinds/apple.json", string more = "") =>
        ($"tasks/{id}.json", Asset("TaskToCollectObjective", id, $"\"amountToCollect\": {amount}, \"collectableDataToCollect\": {{\"asset\": \"{kind}\"}}" + more));

    /// <summary>
    /// An empty list of kinds accepts everything: "anything" below counts apples and pears alike.
    /// The kinds are passed as ready JSON references.
    /// </summary>
    static (string, string) Deliver(string id, int amount, string title, string kinds = "", string more = "") =>
        ($"tasks/{id}.json", Asset("TaskToDeliverObjective", id, $"\"amountToDeliver\": {amount}, \"taskTitle\": \"{title}\", \"collectableDatasToCollect\": [{kinds}]" + more));

    static (string, string) ToDo(string id, string text = "Do it", string more = "") =>
        ($"tasks/{id}.json", Asset("TaskToDoObjective", id, $"\"objectiveText\": \"{text}\"" + more));

    /// <summary>
    /// Builds, for example, {"type": "TaskToDoObjective", "fields": {"objectID": "one",
    /// "objectiveText": "Do it"}}. Nothing is escaped, so ids and texts must not contain quotes or
    /// backslashes.
    /// </summary>
    static string Asset(string type, string id, string fields) =>
        "{\"type\": \"" + type + "\", \"fields\": {\"objectID\": \"" + id + "\", " + fields + "}}";

    /// <summary>
    /// Locks a task until the named ones are completed. Needs("m1") yields a field whose list holds
    /// a reference to tasks/m1.json, with a leading comma so that it can follow Main.
    /// </summary>
    static string Needs(params string[] ids) => ", \"tasksToCompleteToUnlock\": [" + string.Join(", ", ids.Select(i => $"{{\"asset\": \"tasks/{i}.json\"}}")) + "]";

    const string Main = ", \"showAsMainTask\": true";
    const string Pear = "kinds/pear.json";

    [Fact]
    public void ThePreviewShowsThreeTasksInProgressAndTheFullListEveryOpenOneNumberedInOrder()
    {
        using var views = new TaskViewsLevel([
            Collect("apples", 3), Deliver("anything", 10, "Feed the hole"), ToDo("hidden", more: ", \"useAsTask\": false"),
            Collect("pears", 1, Pear), ToDo("later", "Find the key", Needs("pears")), ToDo("reach", "Reach the top")]).Boot();
        var level = views.Level;

        // "hidden" is not a listed task, "later" is locked, and "reach" is the fourth in progress
        Assert.Equal(["Task 1: Collect Apples | 0/3", "Feed the hole | 0/10 | 0/10", "Task 3: Collect Pear | 0/1"], views.Preview.Entries.Select(TaskViewsLevel.Shows));
        Assert.Equal(["Task 1: Collect Apples | 0/3", "Feed the hole | 0/10 | 0/10", "Task 3: Collect Pear | 0/1", "Task 4: Reach the top | 0/1"],
            views.TaskBarEntries().Select(TaskViewsLevel.Shows));
        // Four entries at 190 units each make 760; the fifth, once opened, brings it to 950.
        Assert.Equal(760, views.TaskBar.RootObjectivesTransform!.SizeDelta.Y);

        // four gathered (the apples also count for their own task) of 10
        level.Collect("Apple1", "Apple2", "Pear1");
        // The third apple comes after the pear on purpose. The pear completes its task and has the
        // preview rebuilt while "apples" is still at 2 of 3, so "apples" keeps its place and then
        // completes there.
        level.Collect("Apple3");
        views.Settle();
        // completing "pears" opened "later", and the preview was built again of the tasks in progress, "later" among them
        Assert.Equal(["Task 1: Collect Apples | 3/3", "Feed the hole | 4/10 | 0/10", "Task 4: Find the key | 0/1"], views.Preview.Entries.Select(TaskViewsLevel.Shows));
        // Completing a task marks its entry in place; it does not remove it from the preview.
        Assert.Equal([true, false, false], views.Preview.Entries.Select(e => e.IsCompletedShown));
        // the full list gives "later" the next number
        Assert.Equal(["Task 1: Collect Apples | 3/3", "Feed the hole | 4/10 | 0/10", "Task 3: Collect Pear | 1/1", "Task 4: Reach the top | 0/1", "Task 5: Find the key | 0/1"],
            views.TaskBarEntries().Select(TaskViewsLevel.Shows));
        Assert.Equal(950, views.TaskBar.RootObjectivesTransform!.SizeDelta.Y);
        level.Collect("Apple4", "Apple5");
        views.Settle();
        Assert.Equal("Feed the hole | 6/10 | 0/10", TaskViewsLevel.Shows(views.TaskBarEntries()[1]));
    }

    [Fact]
    public void APreviewBuiltAgainPutsTheTasksInProgressBeforeTheCompletedOnes()
    {
        using var views = new TaskViewsLevel([Collect("apples", 1), Collect("pears", 1, Pear), ToDo("first"), ToDo("second", more: Needs("first")), ToDo("third")]).Boot();
        views.Level.Collect("Apple1");
        views.Level.Task<TaskToDoObjective>("first").CompleteTask();
        views.Settle();

        // Three tasks are in progress, which fills the preview, so the completed "apples" and
        // "first" are left out. The numbers still count them, hence 2, 4 and 5.
        Assert.Equal(["Task 2: Collect Pear", "Task 4: Do it", "Task 5: Do it"], views.Preview.Entries.Select(e => e.TaskText));

        views.Level.Task<TaskToDoObjective>("third").CompleteTask();
        views.Level.Collect("Pear1");
        // Claiming "third" removes it and has the preview built again. Only "second" is then in
        // progress, so the two free places go to the first completed tasks, "apples" and "pears";
        // "first" no longer fits.
        Assert.True(views.Level.Task<TaskToDoObjective>("third").TryClaimReward(views.Level.Account.Money));
        Assert.Equal(["Task 4: Do it", "Task 1: Collect Apple", "Task 2: Collect Pear"], views.Preview.Entries.Select(e => e.TaskText));
    }

    [Fact]
    public void TheRewardIsClaimedOnceFromTheFullListThroughItsGetButton()
    {
        using var views = new TaskViewsLevel([Collect("apples", 2, more: ", \"moneyReward\": 120"), ToDo("next", more: Needs("apples"))]).Boot();
        var level = views.Level;
        var money = level.Account.Money;
        int before = money.Value;
        Assert.False(views.Lists.IsTaskBarOpen);

        // Tapping a preview entry is what opens the full list, which then needs time to slide in.
        views.Tap(views.Preview.Entries[0].GetComponent<RectTransform>()!);
        Assert.True(views.Lists.IsTaskBarOpen);
        views.Settle();
        var screen = new Rect(0, 0, 1080, 1920);
        // "next" is still locked, so "apples" is the sole entry. The same entry and button are
        // kept for the rest of the test, past the moment they are destroyed.
        var entry = Assert.Single(views.TaskBarEntries());
        var get = entry.GetButton!;
        Assert.True(screen.Contains(get.RectTransform.ScreenRect.Center), "the list slid into view");
        Assert.Equal("120", entry.MoneyText);

        // not completed yet: the button does nothing
        views.Tap(get.RectTransform);
        Assert.Equal(before, money.Value);

        level.Collect("Apple1", "Apple2");
        views.Settle();
        Assert.True(get.IsInteractable());
        views.Tap(get.RectTransform);

        Assert.Equal(before + 120, money.Value);
        Assert.Equal(TaskState.ClaimedReward, level.Task<TaskObjective>("apples").TaskState);
        Assert.True(entry.IsClaimedReward);
        // a second press, at the same place or on the old button, pays nothing more
        views.Tap(get.RectTransform);
        // Press goes straight to the old button without hit testing, so a handler that still
        // answered after the claim would show up as a second payment.
        get.Press();
        views.Host.RunFrames(1);
        Assert.Equal(before + 120, money.Value);
        Assert.True(entry.IsDestroyed);
        // "next" keeps the number 2, because a claimed task leaves the list without the others
        // being renumbered.
        Assert.Equal(["Task 2: Do it | 0/1"], views.TaskBarEntries().Select(TaskViewsLevel.Shows));
        Assert.Equal(["Task 2: Do it"], views.Preview.Entries.Select(e => e.TaskText));

        // the close button slides the list away and the preview back
        views.Tap(views.TaskBar.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CloseButton").RectTransform);
        views.Settle();
        Assert.False(views.Lists.IsTaskBarOpen);
        // The closed list must be wholly off the screen; for the preview it is enough that the
        // first entry's centre is back on it.
        Assert.False(screen.Overlaps(views.TaskBar.GetComponent<RectTransform>()!.ScreenRect));
        Assert.True(screen.Contains(views.Preview.Entries[0].GetComponent<RectTransform>()!.ScreenRect.Center));
    }

    [Fact]
    public void EscapeClosesTheOpenListBeforeItPauses()
    {
        // The controls bring in the pause panel, so the list and the pause compete for the same
        // Escape key.
        using var views = new TaskViewsLevel([ToDo("reach")], controls: true).Boot();
        var pause = views.Level.Controller.GetComponentInChildren<PauseController>()!;
        views.Tap(views.Preview.Entries[0].GetComponent<RectTransform>()!);
        views.Settle();
        Assert.True(views.Lists.IsTaskBarOpen);

        views.TapKey(GameKey.Escape);
        Assert.False(views.Lists.IsTaskBarOpen);
        Assert.False(pause.IsPaused);

        views.Settle();
        views.TapKey(GameKey.Escape);
        Assert.True(pause.IsPaused);
        // while paused, Escape resumes and leaves the (closed) list alone
        views.TapKey(GameKey.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(views.Lists.IsTaskBarOpen);

        // a tap beside the open list closes it too
        views.Tap(views.Preview.Entries[0].GetComponent<RectTransform>()!);
        views.Settle();
        // The lower left corner is outside the list, and the tap goes to the input directly
        // because no widget is aimed at.
        views.Host.Input.TapPointer(3, new Vector2(10, 10));
        views.Host.RunFrames(1);
        Assert.False(views.Lists.IsTaskBarOpen);
    }

    [Fact]
    public void TheBannerShowsOnceForEveryCompletedTaskOneAfterAnother()
    {
        using var views = new TaskViewsLevel([ToDo("one"), ToDo("two"), ToDo("three")]).Boot();
        var banner = views.Banner;
        var pop = banner.TaskCompletedTransform!.Transform;
        Assert.False(banner.IsShowing);

        // Counts how often the banner pops up within the given frames. A pop counts when the scale
        // passes 0.99, and another can count only after the scale has dropped below 0.01, so a
        // wobble in between is not taken for a second banner.
        int Shows(int frames)
        {
            int shows = 0;
            bool up = false;
            for (int i = 0; i < frames; i++)
            {
                views.Host.RunFrames(1);
                if (!up && banner.IsShowing && pop.LocalScale.X > 0.99f) { shows++; up = true; }
                if (up && pop.LocalScale.X < 0.01f) up = false;
            }
            return shows;
        }

        // two in one frame, and one task completed twice
        views.Level.Task<TaskToDoObjective>("one").CompleteTask();
        views.Level.Task<TaskToDoObjective>("two").CompleteTask();
        // Completing "two" again must not queue another banner, so the count below stays at 2.
        views.Level.Task<TaskToDoObjective>("two").CompleteTask();
        Assert.True(banner.IsShowing);
        // 200 frames leave room for both banners in turn; the checks after it show that none is
        // left on screen or waiting.
        Assert.Equal(2, Shows(200));
        Assert.False(banner.IsShowing);
        Assert.Equal(0, banner.QueuedCount);

        views.Level.Task<TaskToDoObjective>("three").CompleteTask();
        Assert.Equal(1, Shows(120));
        Assert.False(banner.IsShowing);

        // the results screen stands alone: the task views go with the level's end
        views.Level.Controller.WinLevel();
        // No frame runs after WinLevel, so the views have to be hidden by the call itself.
        Assert.False(views.Lists.SceneObject.ActiveInHierarchy);
        Assert.False(views.MainTask.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheMainTaskWidgetShowsTheLatestMainTaskInProgressThenTheNext()
    {
        using var views = new TaskViewsLevel([ToDo("m1", "Open the gate", Main), ToDo("m2", "Find the map", Main), ToDo("m3", "Leave town", Main + Needs("m1")), ToDo("side")]).Boot();
        var main = views.MainTask;
        var widget = main.TaskObjectiveVisual!;
        var level = views.Level;
        // Gives the widget's text or "hidden", so one comparison covers both what it shows and
        // whether it shows.
        string Showing() => widget.SceneObject.ActiveInHierarchy ? widget.TaskText : "hidden";

        // "m1" and "m2" are both in progress and the later one in the level's order wins; "m3"
        // waits for "m1".
        Assert.Equal("Find the map", Showing());
        // main tasks stay out of the lists
        Assert.Equal(["Task 1: Do it"], views.Preview.Entries.Select(e => e.TaskText));

        level.Task<TaskToDoObjective>("m2").CompleteTask();
        Assert.Equal("Open the gate", Showing());
        // completing it opens "m3", which takes its place
        level.Task<TaskToDoObjective>("m1").CompleteTask();
        Assert.Equal("Leave town", Showing());
        level.Task<TaskToDoObjective>("m3").CompleteTask();
        // With no main task left the widget is switched off, although "side" is still in progress.
        Assert.Equal("hidden", Showing());
    }

    [Fact]
    public void TheMainTaskWidgetGrowsWhileItsTaskIsBeingDelivered()
    {
        using var views = new TaskViewsLevel([Deliver("gate", 5, "Fill the gate", more: Main)]).Boot();
        var widget = views.MainTask.TaskObjectiveVisual!;
        var rect = widget.GetComponent<RectTransform>()!;
        // Taken before the delivery starts, so that both the rise and the return are measured from
        // the true resting place.
        var rest = rect.AnchoredPosition;
        var gate = views.Level.Task<TaskToDeliverObjective>("gate");
        Assert.Equal("Fill the gate | 0/5 | 0/5", TaskViewsLevel.Shows(widget));

        // Starting a delivery enlarges the widget to 1.6 and lifts it by 40 units;
        // StartDelivery(false) undoes both. The delivered amount rises alone, so the gathered bar
        // stays at 0/5.
        gate.StartDelivery(true);
        gate.IncreaseDeliveredAmount(2);
        views.Settle();
        Assert.Equal(1.6f, widget.Transform.LocalScale.X, 3);
        Assert.Equal(rest.Y + 40f, rect.AnchoredPosition.Y, 3);
        Assert.Equal("Fill the gate | 0/5 | 2/5", TaskViewsLevel.Shows(widget));

        gate.StartDelivery(false);
        views.Settle();
        Assert.Equal(1f, widget.Transform.LocalScale.X, 3);
        Assert.Equal(rest.Y, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ABarRollsToANewAmountOverHalfASecondThroughTheWholeNumbersBetween()
    {
        using var views = new TaskViewsLevel([Collect("apples", 6)]).Boot();
        // A collect task shows its count on the delivered bar, its one visible bar.
        var bar = views.Preview.Entries[0].AmountDeliveredSlider!;

        views.Level.Collect("Apple1", "Apple2", "Apple3");
        var shown = new List<int>();
        int frames = 0;
        // The limit of 100 frames turns a bar that never finishes into a failed assertion instead
        // of an endless loop.
        while (bar.IsUpdating && frames < 100)
        {
            views.Host.RunFrames(1);
            frames++;
            shown.Add(bar.CurrentAmount);
        }

        // 0.5 s of 60 frames a second, each step truncated toward zero, ending exactly on the amount
        Assert.InRange(frames, 30, 31);
        // Checks that no whole number is skipped; the next line, comparing the list with its
        // sorted copy, checks that the bar never runs backwards.
        Assert.Equal([0, 1, 2, 3], shown.Distinct());
        Assert.Equal(shown.Order(), shown);
        // 3 of 6 is exactly a half, in the bar's own value as well as in the slider it drives.
        Assert.Equal(0.5f, bar.CurrentNormalizedValue);
        Assert.Equal(0.5f, bar.Slider!.Value);
        Assert.Equal("3/6", bar.AmountText);
    }

    [Fact]
    public void ATaskWithATargetOfZeroShowsFullBarsAndWarnsOnce()
    {
        // Capturing starts before the level boots, since the warnings come while the views are
        // first built.
        using var log = Log.Capture();
        using var views = new TaskViewsLevel([Collect("none", 0), Deliver("nothing", 0, "Deliver nothing", kinds: "{\"asset\": \"kinds/pear.json\"}")]).Boot();

        var bars = views.Preview.Entries.Concat<UBaseTaskObjective>(views.TaskBarEntries())
            .SelectMany(e => new[] { e.AmountCollectedSlider!, e.AmountDeliveredSlider! }).Where(b => b.SceneObject.ActiveSelf).ToList();
        // The collect task shows one bar and the delivery two, and both appear in the preview and
        // in the full list: 3 * 2 = 6.
        Assert.Equal(6, bars.Count);
        // A share of 0 out of 0 has no value of its own, so the rule is that it shows as full.
        Assert.All(bars, b => Assert.Equal((1f, 1f, "0/0"), (b.CurrentNormalizedValue, b.Slider!.Value, b.AmountText)));
        Assert.Equal(["\"tasks/none.json\" has a full amount of 0, so its bar shows full.", "\"tasks/nothing.json\" has a full amount of 0, so its bar shows full."],
            log.Warnings.Where(w => w.Contains("full amount")));

        // the collect task completes on its first apple; its bars stay full and nothing more is said
        views.Level.Collect("Apple1");
        views.Settle();
        Assert.Equal(TaskState.Completed, views.Level.Task<TaskObjective>("none").TaskState);
        Assert.All(bars, b => Assert.Equal(1f, b.CurrentNormalizedValue));
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("full amount")));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheViewsFitTheScreenBesideTheMoneyCounter(float width, float height)
    {
        using var views = new TaskViewsLevel([Deliver("main", 5, "Fill the gate", more: Main), Collect("apples", 5), Collect("pears", 2, Pear), ToDo("reach", "Reach the top of the hill")]).Boot(width, height);
        var screen = new Rect(0, 0, width, height);
        var ui = views.Host.Ui;
        // Reads the rectangle from the last layout, so UpdateLayout has to run before it is used.
        Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;
        ui.UpdateLayout();
        var money = RectOf(views.View.GetComponentInChildren<UMoneyCounter>()!);
        var column = new List<Rect> { RectOf(views.MainTask.TaskObjectiveVisual!) };
        column.AddRange(views.Preview.Entries.Select(e => RectOf(e)));

        // The main task's widget plus three preview entries; a missing one would weaken the
        // overlap checks below without failing them.
        Assert.Equal(4, column.Count);
        for (int i = 0; i < column.Count; i++)
        {
            Assert.True(Inside(screen, column[i]), $"{column[i]} leaves {screen}");
            Assert.False(column[i].Overlaps(money), $"{column[i]} covers the money counter {money}");
            // Starting at i + 1 compares each pair once and never a rectangle with itself.
            for (int j = i + 1; j < column.Count; j++) Assert.False(column[i].Overlaps(column[j]), $"{column[i]} overlaps {column[j]}");
        }

        // the banner, grown and risen (before its wobble), clears the column
        views.Level.Task<TaskToDoObjective>("reach").CompleteTask();
        views.Host.RunFrames(22);
        ui.UpdateLayout();
        var banner = views.Banner.TaskCompletedTransform!.ScreenRect;
        Assert.True(Inside(screen, banner), $"{banner} leaves {screen}");
        Assert.All(column, r => Assert.False(r.Overlaps(banner), $"the banner {banner} covers {r}"));

        // the open list, its close button and its entries' buttons are on screen, clear of the money counter
        views.Tap(views.Preview.Entries[0].GetComponent<RectTransform>()!);
        views.Settle();
        var panel = RectOf(views.TaskBar);
        Assert.True(Inside(screen, panel), $"{panel} leaves {screen}");
        Assert.False(panel.Overlaps(money));
        var close = views.TaskBar.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CloseButton");
        foreach (var button in new[] { close, views.TaskBarEntries()[0].GetButton! })
            Assert.True(Inside(panel, button.RectTransform.ScreenRect), $"{button.Name} is outside the panel");
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: against a left edge of 0, an inner edge at
    /// -0.4 passes and one at -0.6 does not.
    /// </summary>
    static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void SteadyFramesWithTheViewsAllocateNothing()
    {
        // a completed task's get button pulses on, the rest is at rest
        using var views = new TaskViewsLevel([Deliver("main", 5, "Fill the gate", more: Main), Collect("apples", 1), Deliver("anything", 9, "Feed the hole"), ToDo("reach")]).Boot();
        views.Level.Collect("Apple1");
        views.Tap(views.Preview.Entries[0].GetComponent<RectTransform>()!);
        views.Host.RunFrames(90); // the banner has gone, everything settles and every path runs once
        // Proves that the completed task's button is live during the measurement. "main" stays out
        // of the list, so the first entry is "apples".
        Assert.True(views.TaskBarEntries()[0].GetButton!.IsInteractable());

        // The counter covers the current thread alone and only grows, so the difference is what
        // the 30 frames allocated. It is read before the assertions, which may allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        views.Host.RunFrames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the list was still open, so the measured frames included its work.
        Assert.True(views.Lists.IsTaskBarOpen);
    }
}
