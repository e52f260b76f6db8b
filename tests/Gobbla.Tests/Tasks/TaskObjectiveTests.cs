/*
 * Exercises task assets by themselves, without booting the game, against a real save store.
 * TaskAssets writes the JSON files and loads tasks through one shared library; Restart drops that
 * library and reopens the store to act as the next run. A task first gets InitializeTaskData,
 * which reads its record, and then Initialize, which settles whether it is locked or open.
 * Progress reaches the disk only through SaveSavedData, so tests call it before they restart or
 * read a record. The final test hands similar files to the content checker instead of loading
 * them.
 */
using System.Text.Json;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.Tasks;

/// <summary>Task assets read from a content folder, with their records in a real save store.</summary>
public sealed class TaskAssets : IDisposable
{
    public readonly TempFolder Content = new();
    public readonly TempFolder Data = new();
    /// <summary>
    /// Created at the first load and then shared, so a task loaded by path is the same object that
    /// other tasks hold as their prerequisite. Without that, completing one would not unlock the
    /// next.
    /// </summary>
    ContentLibrary? library;

    /// <summary>
    /// Runs once, before the first instance, because the "type" names in the JSON can be resolved
    /// only after the types are registered.
    /// </summary>
    static TaskAssets() => ContentTypes.Register(typeof(GameBoot).Assembly);

    public TaskAssets(IReadOnlyDictionary<string, string> files)
    {
        Content.Write("kinds/apple.json", """{"type": "CollectableData", "fields": {"collectableName": "Apple", "collectablePluralName": "Apples", "id": "apple"}}""");
        foreach (var (path, text) in files) Content.Write(path, text);
        Saves = new SaveStore(Data.Path);
    }

    public SaveStore Saves { get; private set; }

    public T Task<T>(string path) where T : TaskObjective
    {
        library ??= new ContentLibrary(Content.Path, new Scene(new Clock()));
        // Turns a failed load into an exception that names the path, so tests need no null checks.
        return library.LoadAsset<T>(path) ?? throw new InvalidOperationException(path + " did not load");
    }

    /// <summary>A new run on the same data folder: assets read afresh, the store reopened.</summary>
    public void Restart()
    {
        // A library kept from the earlier run would still hold task objects with their state in
        // memory, and reading back would prove nothing.
        library = null;
        Saves = new SaveStore(Data.Path);
    }

    public void Dispose()
    {
        Content.Dispose();
        Data.Dispose();
    }
}

public class TaskObjectiveTests
{
    static string Collect(string id, int amount = 5) =>
        Asset("TaskToCollectObjective", id, $"\"amountToCollect\": {amount}, \"collectableDataToCollect\": {{\"asset\": \"kinds/apple.json\"}}");

    static string Deliver(string id, int amount = 5) => Asset("TaskToDeliverObjective", id, $"\"amountToDeliver\": {amount}");

    /// <summary>
    /// Prerequisites are given as content paths, not as ids. With none the array is empty and the
    /// task opens at once.
    /// </summary>
    static string ToDo(string id, params string[] prerequisites) =>
        Asset("TaskToDoObjective", id, "\"tasksToCompleteToUnlock\": [" + string.Join(", ", prerequisites.Select(p => $"{{\"asset\": \"{p}\"}}")) + "]");

    static string Asset(string type, string id, string fields) =>
        "{\"type\": \"" + type + "\", \"fields\": {\"objectID\": \"" + id + "\", " + fields + "}}";

    [Fact]
    public void ACollectTaskCountsToItsTargetCompletesOnceAndIgnoresTheRest()
    {
        using var log = Log.Capture();
        using var f = new TaskAssets(new Dictionary<string, string> { ["tasks/apples.json"] = Collect("c-1") });
        var task = f.Task<TaskToCollectObjective>("tasks/apples.json");
        task.InitializeTaskData(f.Saves);
        task.Initialize();
        var amounts = new List<int>();
        int completed = 0;
        task.OnCollectedAmountChangedEvent.Add(amounts.Add);
        task.OnCompletedEvent.Add(t => completed += t == task ? 1 : 0);

        // One step more than the target of five: the sixth raises no event, and the direct
        // completion after it must not count as a second one.
        for (int i = 0; i < 6; i++) task.IncreaseCollectedAmount(1);
        task.CompleteTask();

        Assert.Equal([1, 2, 3, 4, 5], amounts);
        Assert.Equal(1, completed);
        Assert.Equal(TaskState.Completed, task.TaskState);
        Assert.True(task.IsCompleted);
        Assert.False(task.CanBeCompleted);
        Assert.Equal(1f, task.NormalizedCollectedAmount);
        Assert.Equal("Apples", task.GetCollectableName());
        Assert.Single(log.Entries, e => e.Message == "Send TaskCompleted Event: tasks/apples.json");
    }

    [Fact]
    public void AnUnlockChainOpensInOrderEachTaskOnceItsLastPrerequisiteCompletes()
    {
        using var f = new TaskAssets(new Dictionary<string, string>
        {
            ["tasks/a.json"] = ToDo("a"),
            ["tasks/b.json"] = ToDo("b", "tasks/a.json"),
            ["tasks/c.json"] = ToDo("c", "tasks/a.json", "tasks/b.json"),
        });
        var (a, b, c) = (f.Task<TaskToDoObjective>("tasks/a.json"), f.Task<TaskToDoObjective>("tasks/b.json"), f.Task<TaskToDoObjective>("tasks/c.json"));
        var unlocked = new List<string>();
        foreach (var t in new TaskObjective[] { a, b, c })
        {
            t.InitializeTaskData(f.Saves);
            t.Initialize();
            // Handlers are added after Initialize, so the list holds only the unlocks caused by
            // later completions.
            t.OnUnlockedEvent.Add(x => unlocked.Add(x.ObjectID));
        }
        Assert.Equal([TaskState.InProgress, TaskState.Locked, TaskState.Locked], new[] { a.TaskState, b.TaskState, c.TaskState });

        a.CompleteTask();
        Assert.Equal(["b"], unlocked);
        // One of the two prerequisites is done, which is not enough to open the task.
        Assert.Equal(TaskState.Locked, c.TaskState);

        b.CompleteTask();
        Assert.Equal(["b", "c"], unlocked);
        Assert.Equal(TaskState.InProgress, c.TaskState);

        // next run: the completed prerequisites are saved, so the last task opens at once, without an unlock event
        foreach (var t in new TaskObjective[] { a, b, c }) t.SaveSavedData(f.Saves);
        f.Restart();
        var c2 = f.Task<TaskToDoObjective>("tasks/c.json");
        // Reading their records is enough for the prerequisites; they are not initialized, since
        // the waiting task needs only their saved completion.
        foreach (var t in c2.TasksToCompleteToUnlock) t.InitializeTaskData(f.Saves);
        c2.InitializeTaskData(f.Saves);
        // Added before Initialize, unlike above, so that an unlock event raised during it would be
        // caught.
        c2.OnUnlockedEvent.Add(x => unlocked.Add("again"));
        c2.Initialize();
        Assert.Equal(TaskState.InProgress, c2.TaskState);
        Assert.Equal(["b", "c"], unlocked);
    }

    [Fact]
    public void ARewardIsPaidOnceAndOnlyForACompletedTask()
    {
        using var f = new TaskAssets(new Dictionary<string, string>
        {
            ["tasks/d.json"] = Deliver("d-1", amount: 2),
        });
        var account = new PlayerAccount(new DataStores(f.Data.Path));
        var task = f.Task<TaskToDeliverObjective>("tasks/d.json");
        task.InitializeTaskData(f.Saves);
        task.Initialize();
        int claimed = 0;
        task.OnClaimedRewardEvent.Add(_ => claimed++);

        Assert.False(task.TryClaimReward(account.Money), "nothing to claim before completion");
        // A single increase of 2 meets the target of 2 and completes the task, which makes the
        // claim possible.
        task.IncreaseDeliveredAmount(2);
        Assert.True(task.TryClaimReward(account.Money));
        Assert.False(task.TryClaimReward(account.Money));

        // The JSON sets no reward, so the amount does not come from this test's content. A second
        // payment would have raised it above 150.
        Assert.Equal(150, account.Money.Value);
        Assert.Equal(1, claimed);
        Assert.Equal(TaskState.ClaimedReward, task.TaskState);
        // Claiming sets the delivered amount back from 2 to 0, and the record below must hold that
        // 0 together with the number of the claimed state, 30.
        Assert.Equal(0, task.DeliveredAmount);
        Assert.False(task.OnClaimedRewardEvent.HasHandlers, "claiming drops the listeners");
        task.SaveSavedData(f.Saves);
        using var record = JsonDocument.Parse(File.ReadAllText(f.Saves.PathOf("d-1")));
        Assert.Equal(30, record.RootElement.GetProperty("taskState").GetInt32());
        Assert.Equal(0, record.RootElement.GetProperty("deliveredAmount").GetInt32());
    }

    /// <summary>
    /// All kinds with an amount store 3, but a collect task reads back 0: its count is rebuilt from
    /// the objects restored onto the ball. Delivered objects are no longer there to be counted, so
    /// that amount has to come from the record.
    /// </summary>
    [Theory]
    // kind, stored amount field, the amount read back next run
    [InlineData("collect", "collectedAmount", 0)]
    [InlineData("deliver", "deliveredAmount", 3)]
    [InlineData("todo", null, 0)]
    public void ARecordHoldsTheStateAsANumberAndItsKindsAmountAndReadsBackWithoutTypeNames(string kind, string? amountField, int readBack)
    {
        using var f = new TaskAssets(new Dictionary<string, string>
        {
            ["tasks/t.json"] = kind switch { "collect" => Collect("t-1"), "deliver" => Deliver("t-1"), _ => ToDo("t-1") },
        });
        var task = f.Task<TaskObjective>("tasks/t.json");
        task.InitializeTaskData(f.Saves);
        task.Initialize();
        if (task is TaskToCollectObjective c) c.IncreaseCollectedAmount(3);
        // The two amounts differ so that a record holding the wrong one would show. The 4
        // collected are not stored and read back as 0.
        if (task is TaskToDeliverObjective d) { d.IncreaseCollectedAmount(4); d.IncreaseDeliveredAmount(3); }
        task.SaveSavedData(f.Saves);

        using (var record = JsonDocument.Parse(File.ReadAllText(f.Saves.PathOf("t-1"))))
        {
            var names = record.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // Compares the complete list of fields in order, so an extra field such as a type name
            // fails the test.
            Assert.Equal(amountField == null ? ["taskState"] : ["taskState", amountField], names);
            Assert.Equal(10, record.RootElement.GetProperty("taskState").GetInt32());
            if (amountField != null) Assert.Equal(3, record.RootElement.GetProperty(amountField).GetInt32());
        }

        f.Restart();
        var again = f.Task<TaskObjective>("tasks/t.json");
        again.InitializeTaskData(f.Saves);
        // Checked without calling Initialize, so the state can only have come from
        // InitializeTaskData.
        Assert.Equal(TaskState.InProgress, again.TaskState);
        if (again is TaskToCollectObjective c2) Assert.Equal(readBack, c2.CollectedAmount);
        if (again is TaskToDeliverObjective d2)
        {
            Assert.Equal(readBack, d2.DeliveredAmount);
            Assert.Equal(0, d2.CollectedAmount);
        }
    }

    [Fact]
    public void TasksWithoutIdsKeepTheirProgressInMemoryAndNeverShareARecord()
    {
        using var log = Log.Capture();
        using var f = new TaskAssets(new Dictionary<string, string>
        {
            ["tasks/first.json"] = ToDo(""),
            ["tasks/second.json"] = ToDo(""),
        });
        var first = f.Task<TaskToDoObjective>("tasks/first.json");
        var second = f.Task<TaskToDoObjective>("tasks/second.json");
        first.InitializeTaskData(f.Saves);
        first.Initialize();
        first.CompleteTask();
        first.SaveSavedData(f.Saves);
        // Deleting is tried too, as it also works by id and must leave the store alone for a task
        // that has none.
        first.DeleteSavedData(f.Saves);

        second.InitializeTaskData(f.Saves);
        second.Initialize();

        Assert.Equal(TaskState.Completed, first.TaskState);
        // If the two tasks shared a record, the second would come up completed.
        Assert.Equal(TaskState.InProgress, second.TaskState);
        // Either no folder or an empty one is accepted.
        Assert.False(Directory.Exists(f.Saves.Folder) && Directory.EnumerateFileSystemEntries(f.Saves.Folder).Any(), "nothing is written for a task without an id");
        // One error for each task, although the first goes through initializing, saving and
        // deleting.
        Assert.Equal(
            ["Please assign object ID using context menu for tasks/first.json", "Please assign object ID using context menu for tasks/second.json"],
            log.Errors);
    }

    [Fact]
    public void TheContentCheckNamesATaskWithoutAnIdAndBothFilesOfASharedId()
    {
        // The shared id sits on tasks of two different kinds, so uniqueness has to hold across
        // kinds. The delivery task with its own id must go unreported, because the whole list of
        // problems is compared.
        using var f = new TaskAssets(new Dictionary<string, string>
        {
            ["entry.json"] = """{"name": "Entry"}""",
            ["tasks/a.json"] = ToDo("same"),
            ["tasks/b.json"] = Collect("same"),
            ["tasks/c.json"] = Deliver("own"),
            ["tasks/none.json"] = ToDo(""),
        });

        var result = ContentChecker.Check(f.Content.Path);

        Assert.Equal(
        [
            "tasks/b.json: objectID: the id \"same\" is also the id of tasks/a.json: each needs its own, or one's saved progress overwrites the other's",
            "tasks/none.json: objectID: the asset has no id, so its progress is never saved",
        ], result.Problems.Select(p => p.ToString()));
    }
}
