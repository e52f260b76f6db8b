/*
 * Checks the shipped content in two ways. The app runs as a separate process with --check-content,
 * on the shipped folder and on copies broken in one spot each. The other tests boot the game in
 * this process through Play, which sets the host that the ball-moving and collecting helpers use,
 * so Play has to come first. Those tests set the ball down where it is needed instead of steering
 * it, except for the two that let the autoplay bot roll it. A test that plays several levels must
 * end each game with Stop before it starts the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.App;

namespace Gobbla.Tests.Game;

/// <summary>
/// The shipped content, checked as a level designer would: through the app's --check-content, and by playing each
/// shipped level headless with real physics for its black holes and its chain of tasks.
/// </summary>
public class ShippedContentTests : IDisposable
{
    static string Shipped => ContentFolder.Path;

    /// <summary>
    /// Only the JSON files are copied, with their folders kept, so that the edits can name files by
    /// the same relative paths. The caller owns the copy and disposes it.
    /// </summary>
    static TempFolder CopyOfShipped()
    {
        var copy = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Shipped, file);
            copy.Write(relative, File.ReadAllText(file));
        }
        return copy;
    }

    /// <summary>
    /// The file is parsed, changed as a tree and written back, so an edit can break the meaning of
    /// the content but not the JSON syntax.
    /// </summary>
    static void Edit(TempFolder folder, string file, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(folder[file]))!;
        edit(node);
        File.WriteAllText(folder[file], node.ToJsonString());
    }

    /// <summary>
    /// Throws when no child has the name, so renaming an object in the content makes the rows that
    /// use it fail at the edit itself.
    /// </summary>
    static JsonNode Child(JsonNode level, string name) => level["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    [Fact]
    public void TheShippedContentIsSound()
    {
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--check-content"]);
        Assert.True(code == 0, stdout + stderr);
        Assert.StartsWith("content is sound: ", stdout.Trim());
    }

    /// <summary>
    /// A row holds a label for the failure message, the edit, and a text that some output line must
    /// contain. The edits run later, on the copy made for that case. They reach into the shipped
    /// files by name and index, such as the second component of Finish, so rearranging that content
    /// means updating the rows.
    /// </summary>
    public static TheoryData<string, Action<TempFolder>, string> Breaks => new()
    {
        { "unknown type", f => Edit(f, "levels/meadow.json", l => Child(l, "Finish")["components"]![1]!["type"] = "FinishTriger"),
            "levels/meadow.json: Meadow/Finish: components[1].type: unknown type \"FinishTriger\"" },
        { "unknown field", f => Edit(f, "levels/garden.json", l => l["components"]![1]!["fields"]!["levelNam"] = "x"),
            "levels/garden.json: Garden (LevelController): levelNam: unknown field of LevelController" },
        { "wrong value type", f => Edit(f, "assets/stages-small.json", a => a["fields"]!["stages"]![1]!["ballRadius"] = "big"),
            "assets/stages-small.json: ExperienceStageTable: stages[1].ballRadius: expected a number, got the text \"big\"" },
        { "missing reference", f => Edit(f, "game.json", a => a["fields"]!["levelDataContainers"]![2]!["asset"] = "data/nowhere.json"),
            "game.json: GameConfig: levelDataContainers[2]: the file \"data/nowhere.json\" does not exist" },
        { "duplicate saved id", f => Edit(f, "levels/plaza.json", l =>
            {
                // Both props get the same id. The checker reports the later one and names the
                // earlier, so the expected text depends on Prop1 coming before Prop2.
                Child(l, "Prop1")["components"]!.AsArray().Add(JsonNode.Parse("""{"type": "SavedId", "fields": {"value": "crate"}}"""));
                Child(l, "Prop2")["components"]!.AsArray().Add(JsonNode.Parse("""{"type": "SavedId", "fields": {"value": "crate"}}"""));
            }),
            "levels/plaza.json: Plaza/Prop2 (SavedId): value: duplicate saved id \"crate\" (also on Plaza/Prop1)" },
        { "template cycle", f =>
            {
                // The menu includes the loop file, which includes the menu again. The expected
                // text stops after the folder, which leaves open which of the two the message
                // names first.
                f.Write("templates/main-menu.json", """{"name": "MainMenu", "children": [{"instance": "templates/loop.json"}]}""");
                f.Write("templates/loop.json", """{"name": "Loop", "children": [{"instance": "templates/main-menu.json"}]}""");
            },
            "template cycle: templates/" },
        { "no levels", f => Edit(f, "game.json", a => a["fields"]!["levelDataContainers"] = new JsonArray()),
            "game.json: GameConfig: levelDataContainers: lists no levels: the game has nothing to play" },
        { "level list left out", f => Edit(f, "game.json", a => a["fields"]!.AsObject().Remove("levelDataContainers")),
            "game.json: GameConfig: levelDataContainers: lists no levels: the game has nothing to play" },
        { "missing entry file", f => File.Delete(f["entry.json"]), "entry.json: the file does not exist: the game starts from it" },
        { "zero mass", f => Edit(f, "templates/props/can-red.json", t => t["components"]!.AsArray().First(c => (string?)c!["type"] == "Rigidbody")!["fields"]!["mass"] = 0),
            "templates/props/can-red.json: Can (Rigidbody): mass: must be above 0, not 0" },
        { "absurd position", f => Edit(f, "levels/meadow.json", l => Child(l, "Finish")["position"] = JsonNode.Parse("[0, 0, 5e6]")),
            "levels/meadow.json: Meadow/Finish: position: a position of [0,0,5e6] is out of range: each axis is within ±1000000" },
        { "a million objects", f => Edit(f, "levels/town.json", l => l["children"]!.AsArray().Add(JsonNode.Parse(
                """{"generator": "scatter", "id": "flood", "template": "templates/props/can-red.json", "count": 1000000, "radius": 50}"""))),
            "levels/town.json: Town/flood: count: the scatter generator places 1,000,000 × " },
    };

    /// <summary>
    /// The exit code is 1 when the checker finds problems, against 0 for sound content. The
    /// expected text may be in any line, because one break can lead to several reports.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void ABrokenCopyIsReportedNamingTheFileTheObjectAndTheField(string what, Action<TempFolder> breakIt, string expected)
    {
        using var copy = CopyOfShipped();
        breakIt(copy);
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--check-content", copy.Path]);
        Assert.True(code == 1, $"{what}: exit {code}\n{stdout}\n{stderr}");
        var lines = stdout.Trim().Split('\n');
        Assert.Contains(lines, l => l.Contains(expected));
        // After the trim the last line is the summary; the pattern accepts both "1 problem" and
        // the plural.
        Assert.Matches(@"^\d+ problems?: \d+ files, \d+ assets, \d+ templates$", lines[^1]);
    }

    /// <summary>
    /// The saves go into a folder apart from the content, so playing leaves the shipped files
    /// alone. The host stays null in the tests that only run the checker, which is why Dispose asks
    /// first.
    /// </summary>
    readonly TempFolder data = new();
    Host? host;

    public void Dispose()
    {
        if (host != null)
        {
            foreach (var root in host.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
            host.Dispose();
        }
        data.Dispose();
    }

    /// <summary>Boots the shipped game, plays the level (counted from 0) and starts its gameplay once the ball has spawned.</summary>
    (SceneObject Level, LevelController Controller, Ball Ball) Play(int level)
    {
        // Replaces the field without ending an earlier game, so a test may call this again only
        // after Stop.
        host = new Host();
        Assert.NotNull(GameBoot.Start(host, Shipped, data.Path));
        var loader = GameManager.Instance!.LevelLoader;
        Assert.True(host.RunUntil(() => loader.SpawnedObject != null && !loader.IsLoading, 600));
        // On an empty data folder the start already brings up level 0, so only the others are
        // loaded explicitly. Play(0) thus counts on a folder without earlier progress, where a
        // returning player could land in the menu.
        if (level != 0)
        {
            loader.LoadLevel(level);
            Assert.True(host.RunUntil(() => !loader.IsLoading, 600));
        }
        // Taken only now, because LoadLevel replaces the spawned object and a controller fetched
        // earlier would belong to the old level.
        var controller = loader.SpawnedObject!.GetComponent<LevelController>()!;
        Assert.True(host.RunUntil(() => controller.LevelReferences.Player != null, 120));
        controller.StartGameplay();
        host.RunFrames(2);
        return (loader.SpawnedObject!, controller, controller.LevelReferences.Player!);
    }

    /// <summary>Puts the ball at rest with its lowest point at <paramref name="ground"/> and lets the physics see it there.</summary>
    void PutBall(Ball ball, Vector3 ground)
    {
        var body = ball.Collector!.Rigidbody!;
        // The position is the ball's centre, so it goes one radius above the ground: with a radius
        // of 0.5 on ground at height 0 it is set to 0.5. Leftover speed is cleared below, or the
        // ball would roll off the spot.
        body.Position = ground + new Vector3(0, ball.RadiusController.Radius, 0);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host!.RunFrames(5);
    }

    /// <summary>
    /// A black hole is open as long as the ball's stage is not above the hole's own. Growing closes
    /// the smaller holes, so a level needs one that reaches the last stage, or a grown ball would
    /// have nowhere to deliver.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryLevelHasABlackHoleOnClearGroundOpenAtTheFirstStageAndOneStillOpenAtTheLast(int level)
    {
        using var log = Log.Capture();
        var (root, _, ball) = Play(level);
        var zones = root.GetComponentsInChildren<DeliveryZone>();
        var spawn = root.GetComponentInChildren<PlayerSpawnPoint>()!.Transform.Position;
        Assert.Equal(0, ball.ExperienceController.CurrentStageNumber);
        Assert.Contains(zones, z => z.IsActive);

        // One buffer serves all the zones and keeps entries from earlier queries, so only the
        // first n of it may be read.
        var hits = new Collider?[256];
        foreach (var zone in zones)
        {
            var at = zone.Transform.Position;
            float radius = zone.BlackHoleController.Radius;
            // The spawn must lie more than one unit outside the hole's edge, so that the ball does
            // not start in it.
            Assert.True(Vector3.Distance(at, spawn) > radius + 1f, $"{zone.Name} at {at} lies on the spawn at {spawn}");
            // nothing fixed stands on the hole: only the ground and loose objects the ball rolls over or takes
            int n = host!.Physics.OverlapSphere(at, radius, hits, triggers: QueryTriggerInteraction.Ignore);
            // A collider attached to a rigidbody counts as loose and is left out. The ground is
            // recognised by its name alone, so an object that serves as ground must be called
            // "Ground".
            var solid = hits.Take(n).Where(c => c!.AttachedRigidbody == null && c.Name != "Ground").Select(c => c!.Name).ToList();
            Assert.True(solid.Count == 0, $"{zone.Name} at {at} is covered by {string.Join(", ", solid)}");
        }

        // Stages count from 0, so the last is one below the count.
        int last = ball.ExperienceController.Table.StageCount - 1;
        ball.ExperienceController.SetStageByNumber(last);
        host!.RunFrames(2);
        Assert.Equal(last, ball.ExperienceController.CurrentStageNumber);
        Assert.Contains(zones, z => !z.IsDestroyed && z.IsActive);
        // Checks both directions. If the last stage is 5, a hole of stage 5 must be open and one
        // of stage 4 closed.
        Assert.All(zones, z => Assert.Equal(z.StageNumber >= last, z.IsActive));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The level's tasks played through the way a player would, one task in progress after the other: a collect task by
    /// collecting objects of its kind, a deliver task by collecting objects of its kinds and rolling into the nearest open
    /// black hole, a to-do task by rolling into its trigger. The ball grows a stage when the next object needs it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryLevelHasAChainOfTasksOfAllThreeKindsThatOpenOneAfterTheOtherAndArePlayedThrough(int level)
    {
        using var log = Log.Capture();
        var (root, controller, ball) = Play(level);
        var tasks = controller.GetTasksManager().TaskObjectives;
        Assert.Contains(tasks, t => t is TaskToCollectObjective);
        Assert.Contains(tasks, t => t is TaskToDeliverObjective);
        Assert.Contains(tasks, t => t is TaskToDoObjective);
        Assert.All(tasks, t => Assert.True(Guid.TryParse(t.ObjectID, out _), $"{t.Name}: objectID \"{t.ObjectID}\""));
        Assert.Equal(tasks.Count, tasks.Select(t => t.ObjectID).Distinct().Count());
        // Without a task in progress at the start the loop below would not run at all.
        Assert.Contains(tasks, t => t.TaskState == TaskState.InProgress);

        var collector = ball.Collector!;
        var account = GameManager.Instance!.PlayerAccount;
        var collectables = root.GetComponentsInChildren<Collectable>();
        var zones = root.GetComponentsInChildren<DeliveryZone>();
        var opened = new List<string>();
        // Completing a task opens the next, so the search starts over each time. Each case asserts
        // that its task was completed; otherwise the same task would be picked again without end.
        // If a completed task opens nothing, the loop ends early, and the checks after it name the
        // tasks left over.
        while (tasks.FirstOrDefault(t => t.TaskState == TaskState.InProgress) is { } task)
        {
            opened.Add(task.Name);
            switch (task)
            {
                case TaskToCollectObjective collect:
                    CollectUntil(ball, collectables, [collect.CollectableData!], () => collect.IsCompleted, task.Name);
                    break;
                case TaskToDeliverObjective deliver:
                {
                    var kinds = deliver.CollectableDatas;
                    Assert.NotEmpty(kinds); // a deliver task without kinds counts only at gates, never in a black hole
                    // An object matching two of the task's kinds would be counted twice, and the
                    // exact amounts checked below would no longer follow from the number of
                    // objects.
                    var twice = collectables.FirstOrDefault(c => c.CollectableDatas.Count(kinds.Contains) > 1);
                    Assert.True(twice == null, $"{task.Name}: {twice?.Name} is of two of its kinds and would count twice");
                    // Objects delivered before may already count. With 10 asked for and 4
                    // delivered, 6 on the ball are enough, and what it carries from earlier tasks
                    // is included.
                    int left = deliver.AmountToDeliver - deliver.DeliveredAmount;
                    CollectUntil(ball, collectables, kinds, () => collector.CollectedObjects.Count(c => c.CollectableDatas.Any(kinds.Contains)) >= left, task.Name);
                    // Where a gate serves this task, the objects go to the gate instead of a black
                    // hole, and the rest of the case is skipped.
                    if (root.GetComponentsInChildren<DeliveryZoneGate>().FirstOrDefault(g => g.TargetDeliveryTask == deliver) is { } gate)
                    {
                        DeliverAtGate(ball, gate, deliver);
                        break;
                    }
                    // Chosen only after collecting, because the ball may have grown a stage
                    // meanwhile and closed some of the holes.
                    var zone = zones.Where(z => z.IsActive).MinBy(z => Vector3.DistanceSquared(z.Transform.Position, collector.Transform.Position))!;
                    var delivered = new List<Collectable>();
                    // The handler has to be in place before the ball reaches the hole, or the
                    // first objects taken would be missed.
                    zone.OnDeliveredItemEvent.Add(delivered.Add);
                    // A copy, because objects leave the ball's own list as the hole takes them.
                    var load = collector.CollectedObjects.ToList();
                    int money = account.Money.Value;
                    PutBall(ball, zone.Transform.Position);
                    // Waits for the whole load, not just for the task's kinds, since a black hole
                    // takes everything on the ball.
                    Assert.True(host!.RunUntil(() => load.All(c => c.IsDestroyed), 600), $"{task.Name}: {load.Count(c => !c.IsDestroyed)} of the load still there");
                    Assert.Equal(load.ToHashSet(), delivered.Intersect(load).ToHashSet());
                    // The payment is summed over all that was delivered, including anything picked
                    // up after the load was noted.
                    Assert.Equal(money + delivered.Sum(c => c.GetMoneyAmount()), account.Money.Value);
                    Assert.Equal(deliver.AmountToDeliver, deliver.DeliveredAmount);
                    Assert.True(deliver.IsCompleted, task.Name);
                    break;
                }
                case TaskToDoObjective todo:
                {
                    var triggers = root.GetComponentsInChildren<TaskOnEnterTriggerHandler>().Where(h => h.TargetTask == todo).ToList();
                    // Exactly one trigger must point at the task: with none it could not be
                    // completed, and with two it would be unclear which one to roll into.
                    Assert.True(triggers.Count == 1, $"{task.Name}: {triggers.Count} triggers in the level complete it");
                    var trigger = triggers[0];
                    Assert.True(trigger.GetComponent<Collider>() is { IsTrigger: true }, $"{trigger.Name} has no trigger collider");
                    PutBall(ball, trigger.Transform.Position);
                    Assert.True(todo.IsCompleted, $"{task.Name}: the ball at {trigger.Name} did not complete it");
                    break;
                }
                default:
                    // A new kind of task fails here at once; without this it would stay in
                    // progress and keep the loop going.
                    Assert.Fail($"{task.Name}: a kind of task this test does not know how to play");
                    break;
            }
        }
        Assert.All(tasks, t => Assert.True(t.IsCompleted, $"{t.Name} stayed {t.TaskState} after {string.Join(", ", opened)}"));
        // Each task was opened exactly once, so none was completed as a side effect of another.
        Assert.Equal(tasks.Count, opened.Count);
        Assert.Empty(log.Errors);
    }

    /// <summary>In front of the gate (it faces −z), this far from its centre: inside its trigger, clear of what it blocks the way with.</summary>
    const float InFrontOfGate = 3f;

    /// <summary>
    /// The offset is turned with the gate. An unrotated gate at z = 20 gives z = 17, and one turned
    /// half way round the vertical axis gives z = 23.
    /// </summary>
    static Vector3 InFront(DeliveryZoneGate gate) => gate.Transform.Position + Vector3.Transform(new Vector3(0, 0, -InFrontOfGate), gate.Transform.Rotation);

    /// <summary>Rolls the loaded ball in front of the gate, waits there until the gate has taken what its task asks for and played its finale.</summary>
    void DeliverAtGate(Ball ball, DeliveryZoneGate gate, TaskToDeliverObjective deliver)
    {
        var kinds = deliver.CollectableDatas;
        // Noted before the ball moves, because the gate takes objects off it. Only those of the
        // task's kinds are listed.
        var load = ball.Collector!.CollectedObjects.Where(c => c.CollectableDatas.Any(kinds.Contains)).ToList();
        PutBall(ball, InFront(gate));
        // The wait is for the gate to be gone and not just for the amount to be reached, since the
        // finale plays in between.
        Assert.True(host!.RunUntil(() => gate.IsDestroyed, 600),
            $"{deliver.Name}: the gate {gate.Name} took {deliver.DeliveredAmount} of {deliver.AmountToDeliver}, {load.Count(c => !c.IsDestroyed)} of the load still there");
        Assert.Equal(deliver.AmountToDeliver, deliver.DeliveredAmount);
        Assert.True(deliver.IsCompleted, deliver.Name);
        // The gate takes exactly what the task asks for and leaves the surplus on the ball, unlike
        // a black hole, which takes the whole load.
        Assert.Equal(deliver.AmountToDeliver, load.Count(c => c.IsDestroyed));
    }

    /// <summary>Collects the level's objects of <paramref name="kinds"/>, lowest stage and nearest first, until <paramref name="done"/>; grows the ball to the stage an object needs.</summary>
    void CollectUntil(Ball ball, Collectable[] collectables, CollectableData[] kinds, Func<bool> done, string what)
    {
        var collector = ball.Collector!;
        var experience = ball.ExperienceController;
        // The list is filtered and sorted once, by distance from where the ball is now. Lower
        // stages come first, so the ball grows no sooner than it has to.
        var candidates = collectables.Where(c => !c.IsCollected && !c.IsDestroyed && c.CollectableDatas.Any(kinds.Contains))
            .OrderBy(c => c.StageNumber).ThenBy(c => Vector3.DistanceSquared(c.Transform.Position, collector.Transform.Position)).ToList();
        foreach (var item in candidates)
        {
            // Asked before each object, so nothing is collected beyond what is needed, and nothing
            // at all if the ball already carries enough.
            if (done()) return;
            // Frames have run since the list was made, so an object on it may have been taken or
            // destroyed in the meantime.
            if (item.IsCollected || item.IsDestroyed) continue;
            int stage = experience.GetPlayerStageByCollectableStage(item.StageNumber);
            // The stage is only raised. Setting it for each object would shrink a ball that is
            // already larger than the object needs.
            if (stage > experience.CurrentStageNumber) experience.SetStageByNumber(stage);
            Assert.True(collector.TryCollect(item), $"{what}: {item.Name} of stage {item.StageNumber}");
            host!.RunFrames(1);
        }
        // Asked once more, since the last object may have been the one that was missing.
        Assert.True(done(), $"{what}: the level has too few objects of its kinds ({candidates.Count})");
    }

    /// <summary>
    /// The static solids (not the ground, not loose or frozen collectables, not triggers) a ball of <paramref name="radius"/>
    /// rolling along z at <paramref name="x"/> from <paramref name="fromZ"/> to <paramref name="toZ"/> would run into.
    /// </summary>
    List<string> SolidsInTheWay(float x, float fromZ, float toZ, float radius)
    {
        var hits = new Collider?[256];
        // The capsule's axis runs 0.05 above the ball's radius, so it does not scrape the ground.
        // Its round ends reach one radius past both z values: from 18 to 22 with a radius of 0.5
        // it covers 17.5 to 22.5.
        int n = host!.Physics.OverlapCapsule(new Vector3(x, radius + 0.05f, fromZ), new Vector3(x, radius + 0.05f, toZ), radius, hits,
            triggers: QueryTriggerInteraction.Ignore);
        // Disabled and inactive colliders are left out, because that is how an opened gate stops
        // blocking. Anything with a rigidbody counts as loose, and a collectable is recognised
        // through its parents, so that parts of one are left out too.
        return hits.Take(n).Where(c => c!.Enabled && c.SceneObject.ActiveInHierarchy && c.AttachedRigidbody == null && c.Name != "Ground"
            && c.GetComponentInParent<Collectable>() == null).Select(c => c!.Name).ToList();
    }

    /// <summary>
    /// The levels whose finish lies behind a fence with one gate in it: closed, the fence and the gate stop the ball all
    /// along the line; the task's objects delivered at the gate open it, its finale plays, and then the way to the
    /// finish is clear through the gap while the fence still stands on either side.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(EnemyGate))]
    [InlineData(2, typeof(FractureGate))]
    public void DeliveringAtTheGateInTheFenceOpensTheWayToTheFinishThroughItsGapOnly(int level, Type finale)
    {
        using var log = Log.Capture();
        var (root, controller, ball) = Play(level);
        var gate = Assert.Single(root.GetComponentsInChildren<DeliveryZoneGate>());
        var visual = gate.Gate!;
        // The finale type comes from the test's row, so swapping the kinds of gate between levels
        // fails here, before anything is played.
        Assert.IsType(finale, visual);
        var task = gate.TargetDeliveryTask!;
        var tasks = controller.GetTasksManager().TaskObjectives;
        Assert.Contains(task, tasks);
        // the tasks before it done as a player would have
        while (task.TaskState == TaskState.Locked)
            tasks.First(t => t != task && t.TaskState == TaskState.InProgress).CompleteTask();
        // The loop above completes the other tasks directly, without playing them, until this one
        // is no longer locked. It must then be open and not already completed.
        Assert.Equal(TaskState.InProgress, task.TaskState);
        var finish = root.GetComponentInChildren<FinishTrigger>()!.Transform.Position;
        var line = gate.Transform.Position;
        float radius = ball.RadiusController.Radius;
        // Places on the fence well away from the gap, tested both before and after the gate opens.
        // The first scan adds 17 places around the gate, from 4 units on one side of its centre to
        // 4 on the other.
        float[] sides = [-14f, -7f, 7f, 14f];
        // across the gap too, every half metre: nothing slips past the enemy or the wall
        foreach (float x in sides.Concat(Enumerable.Range(-8, 17).Select(i => line.X + 0.5f * i)))
            Assert.True(SolidsInTheWay(x, line.Z - 2f, line.Z + 2f, radius).Count > 0, $"a ball at x = {x} passes the closed fence");

        var collectables = root.GetComponentsInChildren<Collectable>();
        CollectUntil(ball, collectables, task.CollectableDatas,
            () => ball.Collector!.CollectedObjects.Count(c => c.CollectableDatas.Any(task.CollectableDatas.Contains)) >= task.AmountToDeliver, task.Name);
        DeliverAtGate(ball, gate, task);
        Assert.True(gate.IsUnlocked);
        // The two finales leave different traces. The enemy stays in the scene, dead, with its
        // collider switched off; the wall is deactivated and leaves its fragments behind.
        switch (visual)
        {
            case EnemyGate enemy:
                Assert.True(enemy.Enemy!.IsDead);
                Assert.Equal(EnemyGate.DeathState, enemy.Enemy.PlayedState);
                Assert.False(enemy.GateCollider!.Enabled);
                break;
            case FractureGate wall:
                Assert.False(wall.SceneObject.ActiveInHierarchy);
                Assert.True(wall.FragmentsRoot!.ChildCount > 1, "the wall did not break");
                break;
        }
        host!.RunSeconds(3f); // the finale over
        // Read again, because collecting may have raised the ball's stage, and the gap has to let
        // the ball through at its present size.
        radius = ball.RadiusController.Radius;
        // Starts where the ball waited for the gate and ends one unit short of the finish, so it
        // covers the gap and the whole run behind it.
        var through = SolidsInTheWay(line.X, line.Z - InFrontOfGate, finish.Z - 1f, radius);
        Assert.True(through.Count == 0, $"after the gate a ball of radius {radius} runs into {string.Join(", ", through)}");
        foreach (float x in sides)
            Assert.True(SolidsInTheWay(x, line.Z - 2f, line.Z + 2f, radius).Count > 0, $"a ball at x = {x} passes the fence beside the open gate");
        Assert.Empty(log.Errors);
    }

    /// <summary>Ends the game booted by <see cref="Play"/>, so that the next one starts afresh.</summary>
    void Stop()
    {
        // The data folder is left as it is, so the next game starts on the same saves. Setting the
        // host to null keeps Dispose from ending the same game twice.
        foreach (var root in host!.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
        host.Dispose();
        host = null;
    }

    /// <summary>The kinds of the living world, each told by what a loaded level holds when it is placed.</summary>
    static readonly (string Kind, Func<SceneObject, bool> IsIn)[] WorldKinds =
    [
        ("a toppling stack", l => l.GetComponentsInChildren<CollectableGroup>().Any(g => g.CollectableGroupObjects.Count > 1)),
        ("coins", l => l.GetComponentsInChildren<Coin>().Length > 1),
        ("a blocker wall", l => l.GetComponentsInChildren<ColliderDespawner>().Length > 0),
        ("an add gate", l => l.GetComponentsInChildren<GateMultiplier>().Any(g => g.Type == GateMultiplier.GateType.Additive)),
        ("a multiply gate", l => l.GetComponentsInChildren<GateMultiplier>().Any(g => g.Type == GateMultiplier.GateType.Multiply)),
        ("a conveyor", l => l.GetComponentsInChildren<SplineObjectsAnimator>().Length > 0),
        ("a fracturing tower", l => l.GetComponentsInChildren<CollectableFracture>().Length > 0),
        ("a respawning field", l => l.GetComponentsInChildren<Collectable>().Count(c => c.EnabledRespawn) > 1),
        ("a gate with an enemy", l => l.GetComponentsInChildren<DeliveryZoneGate>().Any(g => g.Gate is EnemyGate)),
        ("a gate with a wall that breaks", l => l.GetComponentsInChildren<DeliveryZoneGate>().Any(g => g.Gate is FractureGate)),
    ];

    /// <summary>
    /// Being placed in one level is enough for a kind to count, so the levels share one dictionary
    /// and the check for missing kinds waits until the last has been played.
    /// </summary>
    [Fact]
    public void EveryKindOfTheLivingWorldIsPlacedInAShippedLevelAndEveryGateServesATaskOfItsLevel()
    {
        using var log = Log.Capture();
        var found = new Dictionary<string, List<string>>();
        // The number of levels is fixed here, as it is in the rows of the tests above, so a level
        // added to the game has to be added here as well.
        for (int level = 0; level < 4; level++)
        {
            var (root, controller, _) = Play(level);
            // The entry for a kind is created when a level first holds it. The assignment yields
            // the new list, so the name is added to the one that was stored.
            foreach (var (kind, isIn) in WorldKinds)
                if (isIn(root)) (found.TryGetValue(kind, out var list) ? list : found[kind] = []).Add(controller.LevelName);
            var tasks = controller.GetTasksManager().TaskObjectives;
            var spawn = root.GetComponentInChildren<PlayerSpawnPoint>()!.Transform.Position;
            var collectables = root.GetComponentsInChildren<Collectable>();
            foreach (var gate in root.GetComponentsInChildren<DeliveryZoneGate>())
            {
                Assert.True(gate.TargetDeliveryTask != null && tasks.Contains(gate.TargetDeliveryTask), $"{controller.LevelName}: {gate.Name} serves no task of the level");
                // a black hole takes every kind: a player who drops the gate's kinds into one must find more on the
                // near side of the gate, or the way to the finish stays shut for good
                var kinds = gate.TargetDeliveryTask!.CollectableDatas;
                // The near side is judged by distance from the spawn and not by the fence line:
                // with the gate 40 away, a respawning object at 30 counts and one at 45 does not.
                float gateDistance = Vector3.Distance(gate.Transform.Position, spawn);
                Assert.True(collectables.Any(c => c.EnabledRespawn && c.CollectableDatas.Any(kinds.Contains) && Vector3.Distance(c.Transform.Position, spawn) < gateDistance),
                    $"{controller.LevelName}: nothing {gate.Name} asks for comes back on its near side");
            }
            // Has to come before the next Play, which would overwrite the host and leave this game
            // running undisposed.
            Stop();
        }
        var missing = WorldKinds.Select(k => k.Kind).Where(k => !found.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "placed nowhere: " + string.Join(", ", missing));
        Assert.Empty(log.Errors);
    }

    /// <summary>The autoplay bot on the played level, injected as the app adds it.</summary>
    AutoplayBot AddBot()
    {
        var bot = host!.Scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        // The bot is created apart from the level's own objects, so its dependencies are injected
        // by hand, before the next frame runs.
        QuillonInject.GlobalDependencyScope.ObjectInjector.InjectDependencies(bot);
        return bot;
    }

    [Fact]
    public void TheBotRollsALoadedBallIntoTheNearestOpenBlackHoleThroughTheZonesAndGoesBackToCollecting()
    {
        using var log = Log.Capture();
        var (root, controller, ball) = Play(0);
        var collector = ball.Collector!;
        // sixty of the start meadow's litter on the ball at the spawn
        var nearest = root.GetComponentsInChildren<Collectable>().Where(c => c.StageNumber == 0)
            .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, collector.Transform.Position)).Take(60).ToList();
        // The objects are put on the ball directly, so the bot starts out with a load instead of
        // having to gather one first.
        foreach (var c in nearest) Assert.True(collector.TryCollect(c), c.Name);
        host!.RunFrames(2);
        // Fixes which objects must disappear. The ball's own list changes as the bot collects more
        // and the hole takes them.
        var load = collector.CollectedObjects.ToList();
        var zones = root.GetComponent<LevelDependencyScope>()!.DeliveryZonesManager!;
        // Worked out before the bot moves. The hole nearest to the starting place must still be
        // the one it uses, even though the ball may roll a little on the way.
        var expected = zones.GetNearestDeliveryZone(collector.Transform.Position)!;
        Assert.True(expected.IsActive);
        var into = new List<DeliveryZone>();
        // Each pass of the loop has its own zone variable, so each handler notes the zone it was
        // added to.
        foreach (var zone in zones.Zones) zone.OnDeliveredItemEvent.Add(_ => into.Add(zone));

        var bot = AddBot();
        var goals = new List<string>();
        // The condition also records the bot's goals, adding one only when it differs from the
        // last: collect, collect, deliver becomes collect, deliver. The limit is 1800 frames.
        Assert.True(host.RunUntil(() =>
        {
            if (goals.Count == 0 || goals[^1] != bot.Goal) goals.Add(bot.Goal);
            return load.All(c => c.IsDestroyed);
        }, 60 * 30), $"after {string.Join(" → ", goals)} {load.Count(c => !c.IsDestroyed)} of the load are still there");

        Assert.Equal(["collect", "deliver"], goals.Take(2));
        // At least the load, because the bot may pick up more objects on its way to the hole.
        Assert.True(into.Count >= load.Count);
        Assert.All(into, z => Assert.Same(expected, z));
        host.RunFrames(60);
        // The bot gets 60 frames to notice that the ball is empty. Staying on "deliver" would
        // leave it waiting at the hole.
        Assert.NotEqual("deliver", bot.Goal);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheBotRollsToTheFlagOfAToDoTaskInProgress()
    {
        var (root, controller, ball) = Play(1);
        var tasks = controller.GetTasksManager().TaskObjectives;
        // the meadow's fruit tasks done, its flag is next
        foreach (var task in tasks.Where(t => t is not TaskToDoObjective)) task.CompleteTask();
        // Expects exactly one to-do task in this level. With the other tasks completed directly it
        // must be the one in progress, so the bot has a reason to head for the flag.
        var todo = (TaskToDoObjective)tasks.Single(t => t is TaskToDoObjective);
        Assert.Equal(TaskState.InProgress, todo.TaskState);
        var flag = root.GetComponentsInChildren<TaskOnEnterTriggerHandler>().Single(h => h.TargetTask == todo);

        var bot = AddBot();
        // Guards against success by chance: the ball could cross the flag while the bot was after
        // something else. The goal is noted before completion is tested, so the frame that
        // completes the task counts too.
        bool seen = false;
        Assert.True(host!.RunUntil(() =>
        {
            seen |= bot.Goal == "todo";
            return todo.IsCompleted;
        }, 60 * 40), $"the ball at {ball.Collector!.Transform.Position}, the flag at {flag.Transform.Position}");
        Assert.True(seen);
    }
}
