/*
 * Runs level tasks inside the booted game, from JSON content through to the saved records.
 * TaskLevel writes the content when constructed, and Boot has to run before the members that reach
 * the level, the ball or the account can be used. A test then collects crates, moves the ball or
 * calls the tasks manager, and checks task states, the order of events, money and records. A
 * second Boot on the same TaskLevel starts the game again on the same data folder, which is how
 * restoring is tested. The string helpers of LevelTasksTests build pairs of path and JSON, and
 * unlock lists and scene components refer to tasks by those paths.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Tasks;

/// <summary>
/// The real game on a small content set whose level carries the tasks named by the test, apple and pear crates far
/// from the ball (only the test collects them) and whatever other children the test adds.
/// </summary>
public sealed class TaskLevel : IDisposable
{
    // widths of 10: the ball's stage number is its experience / 10
    const string Stages = """
        {"type": "ExperienceStageTable", "fields": {"stages": [
          {"experience": 10, "ballRadius": 0.5}, {"experience": 10, "ballRadius": 0.5}, {"experience": 10, "ballRadius": 0.5},
          {"experience": 10, "ballRadius": 0.5}, {"experience": 10, "ballRadius": 0.5}]}}
        """;

    /// <summary>
    /// Holds the content and data folders, which have to outlive each Host so that a second boot
    /// finds the earlier saves.
    /// </summary>
    readonly FlowFixture game;

    /// <param name="tasks">Task files by path, listed in the level in this order.</param>
    public TaskLevel(IReadOnlyList<(string Path, string Json)> tasks, int apples = 3, int pears = 1, string children = "")
    {
        // Crates stand two units apart along x: Apple1 at 42, Apple2 at 44, Pear1 at -42. Each
        // name is unique, which the lookup by name relies on.
        var crates = Enumerable.Range(1, apples).Select(i => Crate($"Apple{i}", 40 + 2 * i, "kinds/apple.json"))
            .Concat(Enumerable.Range(1, pears).Select(i => Crate($"Pear{i}", -40 - 2 * i, "kinds/pear.json")));
        // The list keeps the caller's order, and that order matters: it decides which handlers
        // subscribe first and so the order of unlock and completion events.
        var list = string.Join(", ", tasks.Select(t => $$"""{"asset": "{{t.Path}}"}"""));
        // An empty children text is filtered out, because joining it would leave a trailing comma
        // in the level's JSON.
        game = new FlowFixture(levels: 1, finishCondition: "None",
            levelFields: $$"""  "tasksManager": {"taskObjectives": [{{list}}]}""",
            levelChildren: string.Join(", ", crates.Append(children).Where(c => c.Length > 0)));
        var content = game.Content;
        content.Write("stages.json", Stages);
        content.Write("kinds/apple.json", """{"type": "CollectableData", "fields": {"collectableName": "Apple", "collectablePluralName": "Apples", "id": "apple"}}""");
        content.Write("kinds/pear.json", """{"type": "CollectableData", "fields": {"collectableName": "Pear", "collectablePluralName": "Pears", "id": "pear"}}""");
        content.Write("templates/crate.json", """
            {"name": "Crate", "scale": 0.4, "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box"}}, {"type": "Collectable"}]}
            """);
        foreach (var (path, json) in tasks) content.Write(path, json);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the position; a decimal comma would break the
    /// JSON array. The saved id is computed from the crate's name, so the test needs no table of
    /// numbers.
    /// </summary>
    static string Crate(string name, float x, string kind) => string.Create(CultureInfo.InvariantCulture, $$$"""
        {"instance": "templates/crate.json", "name": "{{{name}}}", "position": [{{{x}}}, 0.2, 30],
         "overrides": {"Collectable.savedIDOnLevel": {{{SavedId.NumberOf(name)}}}, "Collectable.collectableDatas": [{"asset": "{{{kind}}}"}]}}
        """);

    /// <summary>The content folder, for tests that add files (views, templates) before booting.</summary>
    public TempFolder Content => game.Content;

    public Host? Host { get; private set; }

    /// <summary>Boots (again, on the same data folder) and runs until the ball has spawned and the save is restored.</summary>
    public Host Boot()
    {
        // The running game goes first, so that two hosts never use the same data folder or the
        // static game objects at once.
        Host?.Dispose();
        Host = game.BootToBall();
        return Host;
    }

    /// <summary>
    /// This property and those below it are evaluated at each access, so nothing from an earlier
    /// boot is kept here. They need a finished Boot, as the ball and its collector are taken to be
    /// present without a check.
    /// </summary>
    public LevelController Controller => FlowFixture.Controller;

    public LevelTasksManager Tasks => Controller.GetTasksManager();

    public Ball Ball => Controller.LevelReferences.Player!;

    public Collector Collector => Ball.Collector!;

    public PlayerAccount Account => GameManager.Instance!.PlayerAccount;

    /// <summary>
    /// Single throws when no task or more than one carries the id, and the cast throws when the
    /// task is of another kind, so a wrongly built test stops here.
    /// </summary>
    public T Task<T>(string objectID) where T : TaskObjective => (T)Tasks.TaskObjectives.Single(t => t.ObjectID == objectID);

    /// <summary>
    /// Inactive objects are searched too, so a crate that has been switched off can still be found.
    /// A destroyed one has to be fetched beforehand.
    /// </summary>
    public Collectable Crate(string name) => Host!.Scene.FindObjectsOfType<Collectable>(includeInactive: true).Single(c => c.Name == name);

    public void Collect(params string[] names)
    {
        // Hands the crates straight to the collector, without any contact in the physics. The
        // order of the names becomes the order on the ball, and a refused crate fails the test
        // under its own name.
        foreach (var name in names) Assert.True(Collector.TryCollect(Crate(name)), name);
    }

    /// <summary>Puts the ball's body at <paramref name="place"/> and lets the physics see it there.</summary>
    public void MoveBallTo(Vector3 place)
    {
        Collector.Rigidbody!.Position = place;
        // The frames give trigger handlers time to act, and tests check the outcome directly after
        // this call.
        Host!.RunFrames(5);
    }

    /// <summary>
    /// Reads the file on disk, so the state must have been saved before. The document is not
    /// disposed because the returned element stays tied to it.
    /// </summary>
    public JsonElement Record(string key) => JsonDocument.Parse(File.ReadAllText(new SaveStore(game.Data.Path).PathOf(key))).RootElement;

    public void Dispose()
    {
        Host?.Dispose();
        game.Dispose();
    }
}

public class LevelTasksTests
{
    /// <summary>
    /// The extra fields are appended after the last one, so their text has to begin with a comma,
    /// as the text from Needs does.
    /// </summary>
    static (string, string) Collect(string id, int amount, string kind = "kinds/apple.json", string more = "") =>
        ($"tasks/{id}.json", Asset("TaskToCollectObjective", id, $"\"amountToCollect\": {amount}, \"collectableDataToCollect\": {{\"asset\": \"{kind}\"}}" + more));

    /// <summary>
    /// The kinds are the inside of a JSON array. An empty text gives a task without a kind filter,
    /// which then counts collected objects of every kind.
    /// </summary>
    static (string, string) Deliver(string id, int amount, string kinds, string more = "") =>
        ($"tasks/{id}.json", Asset("TaskToDeliverObjective", id, $"\"amountToDeliver\": {amount}, \"collectableDatasToCollect\": [{kinds}]" + more));

    static (string, string) ToDo(string id, string more = "") => ($"tasks/{id}.json", Asset("TaskToDoObjective", id, "\"objectiveText\": \"Do it\"" + more));

    static string Asset(string type, string id, string fields) =>
        "{\"type\": \"" + type + "\", \"fields\": {\"objectID\": \"" + id + "\", " + fields + "}}";

    static string Needs(params string[] ids) => ", \"tasksToCompleteToUnlock\": [" + string.Join(", ", ids.Select(i => $"{{\"asset\": \"tasks/{i}.json\"}}")) + "]";

    const string Apple = """{"asset": "kinds/apple.json"}""";

    [Fact]
    public void ACollectTaskCountsCollectedObjectsOfItsKindAndCountsThemAgainFromTheRestoredSave()
    {
        // Both targets lie above what the four crates can give, so neither task completes and the
        // counts stay readable to the end.
        using var level = new TaskLevel([Collect("apples", 5), Deliver("anything", 10, kinds: "")], apples: 3, pears: 1);
        level.Boot();
        var apples = level.Task<TaskToCollectObjective>("apples");
        var anything = level.Task<TaskToDeliverObjective>("anything");
        var amounts = new List<int>();
        apples.OnCollectedAmountChangedEvent.Add(amounts.Add);

        level.Collect("Apple1", "Pear1", "Apple2");

        // Two events for three crates: the pear raises none for the apple task, while the task
        // without kinds counts all three.
        Assert.Equal([1, 2], amounts);
        Assert.Equal(3, anything.CollectedAmount);
        Assert.Equal(TaskState.InProgress, apples.TaskState);
        level.Controller.Save();
        Assert.Equal(2, level.Record("apples").GetProperty("collectedAmount").GetInt32());

        // the next run reads the state back, and the two apples restored onto the ball count again
        level.Boot();
        Assert.Equal(3, level.Collector.CollectedObjects.Count);
        // Two and not four: the stored amount of 2 must not be added to the recount of the two
        // restored apples.
        Assert.Equal(2, apples.CollectedAmount);
        Assert.Equal(3, anything.CollectedAmount);
        Assert.Equal(TaskState.InProgress, apples.TaskState);
        Assert.Same(level.Ball, level.Tasks.Player);
    }

    [Fact]
    public void AnUnlockChainOpensInOrderThroughTheTriggerAndCollectionsAndALockedTaskIgnoresCounts()
    {
        const string trigger = """
            {"name": "Flag", "position": [20, 0.5, 0], "components": [
              {"type": "SphereCollider", "fields": {"isTrigger": true, "radius": 1}},
              {"type": "TaskOnEnterTriggerHandler", "fields": {"targetTask": {"asset": "tasks/reach.json"}}}]}
            """;
        using var log = Log.Capture();
        // The apple task is listed ahead of the task it waits for, so unlocking cannot depend on a
        // prerequisite coming first in the list. Three apples serve a target of two because the
        // first is spent while the task is locked.
        using var level = new TaskLevel([Collect("apples", 2, more: Needs("reach")), ToDo("reach"), ToDo("final", Needs("reach", "apples"))], apples: 3, children: trigger);
        level.Boot();
        var (reach, apples, final) = (level.Task<TaskToDoObjective>("reach"), level.Task<TaskToCollectObjective>("apples"), level.Task<TaskToDoObjective>("final"));
        var seen = new List<string>();
        level.Tasks.OnTaskCompletedEvent.Add(t => seen.Add(t.ObjectID + " completed"));
        apples.OnUnlockedEvent.Add(t => seen.Add("apples unlocked"));
        final.OnUnlockedEvent.Add(t => seen.Add("final unlocked"));
        Assert.Equal([TaskState.InProgress, TaskState.Locked, TaskState.Locked], new[] { reach.TaskState, apples.TaskState, final.TaskState });

        level.Collect("Apple1");
        Assert.Equal(0, apples.CollectedAmount);

        // "apples", listed before "reach", subscribed to its completion before the manager did, so it opens first
        level.MoveBallTo(new Vector3(20, 0.5f, 0));
        Assert.Equal(["apples unlocked", "reach completed"], seen);

        level.Collect("Apple2", "Apple3");
        // Here the completion is reported before the unlock, the reverse of the flag's case:
        // "final" is listed after "apples", so the manager subscribed to the completion first.
        Assert.Equal(["apples unlocked", "reach completed", "apples completed", "final unlocked"], seen);
        Assert.Equal([TaskState.Completed, TaskState.Completed, TaskState.InProgress], new[] { reach.TaskState, apples.TaskState, final.TaskState });
        // The last task is open but not done, so the level must not yet report that everything is
        // finished.
        Assert.DoesNotContain(log.Entries, e => e.Message == "All current tasks are completed!");
        Assert.Empty(log.Errors);
        Assert.Equal(["apples", "reach", "final"], level.Tasks.LevelTaskObjectives.Select(t => t.ObjectID));
    }

    [Fact]
    public void ATaskEventsListenerRunsItsActionsOnceForUnlockAndCompletion()
    {
        const string listener = """
            {"name": "Listener", "components": [{"type": "TaskEventsListener", "fields": {"targetTask": {"asset": "tasks/second.json"}}}]}
            """;
        using var level = new TaskLevel([ToDo("first"), ToDo("second", Needs("first"))], children: listener);
        level.Boot();
        var component = level.Controller.SceneObject.GetComponentsInChildren<TaskEventsListener>().Single();
        var seen = new List<string>();
        // Adding the actions after the boot misses nothing, since the second task is still locked
        // until the first completes.
        component.UnlockedActions.AddListener(() => seen.Add("unlocked"));
        component.CompletedActions.AddListener(() => seen.Add("completed"));

        level.Task<TaskToDoObjective>("first").CompleteTask();
        level.Task<TaskToDoObjective>("second").CompleteTask();
        // A repeated completion must have no effect; otherwise "completed" would appear twice.
        level.Task<TaskToDoObjective>("second").CompleteTask();

        Assert.Equal(["unlocked", "completed"], seen);
    }

    /// <summary>
    /// With experience 20 the stage number is 2, and 2 + 1 reaches 3 but not 4, so just the first
    /// task goes. With 10 the sum is 2 and both stay; with 30 it is 4 and both go.
    /// </summary>
    [Theory]
    // experience (stage number = experience / 10), then the states of the tasks removable at stages 3 and 4 and of the fixed one
    [InlineData(10, TaskState.InProgress, TaskState.InProgress)]
    [InlineData(20, TaskState.Removed, TaskState.InProgress)]
    [InlineData(30, TaskState.Removed, TaskState.Removed)]
    public void ATaskIsWithdrawnOnceTheBallsStageNumberPlusOneReachesItsRemovalStage(int experience, TaskState atThree, TaskState atFour)
    {
        const string removable = ", \"enableTaskRemovalOnStage\": true, \"stageForTaskRemoval\": ";
        // The fixed task names stage 1, which each case passes, but lacks the enabling flag. Its
        // staying open shows that the stage number alone withdraws nothing.
        using var level = new TaskLevel([ToDo("three", removable + 3), ToDo("four", removable + 4), ToDo("fixed", ", \"stageForTaskRemoval\": 1")]);
        level.Boot();
        int removed = 0;
        foreach (var t in level.Tasks.TaskObjectives) t.OnRemovedEvent.Add(_ => removed++);

        level.Ball.ExperienceController.AddExperience(experience);

        Assert.Equal(experience / 10, level.Ball.ExperienceController.CurrentStageNumber);
        Assert.Equal([atThree, atFour, TaskState.InProgress], level.Tasks.TaskObjectives.Select(t => t.TaskState));
        Assert.Equal((atThree == TaskState.Removed ? 1 : 0) + (atFour == TaskState.Removed ? 1 : 0), removed);
        level.Controller.Save();
        Assert.Equal((int)atThree, level.Record("three").GetProperty("taskState").GetInt32());

        // a ball restored at that stage withdraws nothing more, and withdrawn tasks stay withdrawn
        level.Boot();
        Assert.Equal([atThree, atFour, TaskState.InProgress], level.Tasks.TaskObjectives.Select(t => t.TaskState));
    }

    [Fact]
    public void ADeliverTaskAdvancesFromABlackHoleThatTakesTheLoadAndPays()
    {
        using var level = new TaskLevel([Deliver("deliver", 2, kinds: Apple)], apples: 2, pears: 1,
            children: Gobbla.Tests.Delivery.DeliveryContent.Zone("Hole", new Vector3(1, 0.5f, 14)));
        level.Boot();
        var deliver = level.Task<TaskToDeliverObjective>("deliver");
        int money = level.Account.Money.Value;
        level.Collect("Apple1", "Apple2", "Pear1");
        level.MoveBallTo(new Vector3(1, 0.5f, 14));
        // Waits for both conditions, since an empty ball and a completed task need not come in the
        // same frame. The pear must leave the ball as well, yet only the two apples count as
        // delivered.
        Assert.True(level.Host!.RunUntil(() => level.Collector.CollectedAmount == 0 && deliver.TaskState == TaskState.Completed, 600),
            $"{level.Collector.CollectedAmount} still on the ball, {deliver.DeliveredAmount} delivered");
        Assert.Equal(2, deliver.DeliveredAmount);
        Assert.True(level.Account.Money.Value > money, "the black hole paid for the load");
    }

    [Fact]
    public void ADeliverTaskAdvancesFromDeliveriesOfItsKindsWhileAnEarlierCollectTaskKeepsTheCollections()
    {
        using var level = new TaskLevel([Collect("apples", 5), Deliver("deliver", 2, kinds: Apple), Deliver("anything", 2, kinds: "")]);
        level.Boot();
        var (apples, deliver, anything) = (level.Task<TaskToCollectObjective>("apples"), level.Task<TaskToDeliverObjective>("deliver"), level.Task<TaskToDeliverObjective>("anything"));
        var completed = new List<string>();
        level.Tasks.OnTaskCompletedEvent.Add(t => completed.Add(t.ObjectID));
        var apple = level.Crate("Apple1").CollectableDatas;
        var pear = level.Crate("Pear1").CollectableDatas;

        level.Collect("Apple1");
        // Reports deliveries straight to the manager, so no crate has to leave the ball. The pear
        // comes first to show that a delivery of another kind does not advance the apple task.
        level.Tasks.OnDelivered(pear);
        level.Tasks.OnDelivered(apple);
        Assert.Equal(1, deliver.DeliveredAmount);
        level.Tasks.OnDelivered(apple);
        // The third apple arrives after the target of two is met, and the delivered amount has to
        // stay at 2.
        level.Tasks.OnDelivered(apple);

        Assert.Equal(1, apples.CollectedAmount);
        Assert.Equal(0, deliver.CollectedAmount);
        Assert.Equal(2, deliver.DeliveredAmount);
        Assert.Equal(TaskState.Completed, deliver.TaskState);
        // The task without kinds counts the one collected apple but none of the four deliveries.
        Assert.Equal(0, anything.DeliveredAmount);
        Assert.Equal(1, anything.CollectedAmount);
        Assert.Equal(["deliver"], completed);
    }

    [Fact]
    public void ACollectionPointNeedingFiveTakesFiveOfSevenOffTheBallPaysForThemAndGoes()
    {
        const string point = """
            {"name": "Point", "position": [-20, 0.5, 0], "components": [
              {"type": "SphereCollider", "fields": {"isTrigger": true, "radius": 1}},
              {"type": "TaskObjectsCollector", "fields": {"collectableDataToCollect": {"asset": "kinds/apple.json"}, "moneyPerObject": 7, "amountToCollect": 5}}]}
            """;
        // The task list is empty: the collection point does its work without any task in the
        // level.
        using var level = new TaskLevel([], apples: 7, pears: 1, children: point);
        var host = level.Boot();
        level.Collect("Apple1", "Apple2", "Apple3", "Pear1", "Apple4", "Apple5", "Apple6", "Apple7");
        // Keeps the scene object and not the component, because the component is gone by the time
        // its absence is checked.
        var pointObject = level.Controller.SceneObject.GetComponentsInChildren<TaskObjectsCollector>().Single().SceneObject;
        // Counting starts after the crates are on the ball, so the five expected events are those
        // of the five removals.
        int capacityEvents = 0;
        level.Collector.OnCapacityChangedEvent.Add(() => capacityEvents++);
        // Materialised before the move: the lookup by name has to happen while these crates still
        // exist.
        var taken = new[] { "Apple3", "Apple4", "Apple5", "Apple6", "Apple7" }.Select(level.Crate).ToList();

        level.MoveBallTo(new Vector3(-20, 0.5f, 0));

        // The ball holds Apple1, Apple2, Apple3, Pear1, Apple4 to Apple7. The point takes the five
        // apples collected last, stepping over the pear, and the rest keep their order.
        Assert.Equal(["Apple1", "Apple2", "Pear1"], level.Collector.CollectedObjects.Select(c => c.Name));
        // Five apples at 7 each make 35; the two left on the ball earn nothing.
        Assert.Equal(35, level.Account.Money.Value);
        Assert.Equal(5, capacityEvents);
        Assert.False(Component.Exists(pointObject.GetComponent<TaskObjectsCollector>()), "the point goes once it has its five");
        Assert.All(taken, c => Assert.False(Component.Exists(c)));
        Assert.All(taken, c => Assert.True(level.Account.SavedPlayerData.CollectedCollectables[c.SavedIDOnLevel].IsDestroyed));
        Assert.Equal(2, level.Collector.GetCollectedAmountByData(level.Crate("Apple1").CollectableDatas));
        // nothing taken lingers in the stage sets: the next grab hands out an object still on the ball
        Assert.True(level.Collector.TryGrabCollectable(out var next));
        Assert.Equal("Apple1", next!.Name);
        host.RunFrames(2);
    }
}
