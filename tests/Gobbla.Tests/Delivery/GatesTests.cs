/*
 * Runs delivery gates end to end: the ball enters a gate's trigger, matching objects leave it one
 * per pause, the deliver task advances, and at its target the gate unlocks, saves and removes
 * itself. Each test builds a GatesLevel from task and gate JSON, boots it, collects crates, moves
 * the ball and advances simulated time. Task and gate events are recorded with the host clock to
 * check timing. Boot has to come before anything is looked up, and a second Boot makes references
 * from the first run stale, so they are fetched again.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using static Gobbla.Tests.Delivery.GatesLevel;

namespace Gobbla.Tests.Delivery;

public class GatesTests
{
    /// <summary>
    /// The log message continues with the type name of the gate's visual. It is written once per
    /// delivery started, not per object, so counting it counts the visits.
    /// </summary>
    const string DeliveryLine = "ReachedDeliveryPoint Event: ";

    [Fact]
    public void TheAutoplayBotBringsAGateWhatItsTaskAsksForAndWaitsWhileTheGateTakesIt()
    {
        using var level = new GatesLevel([Deliver("feed", 3, Apples)], Gate(EnemyGateTemplate, "feed"));
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("feed");
        // The pear does not match the task; it is there to show that the bot's delivery leaves it
        // on the ball.
        level.Collect("Apple1", "Pear1", "Apple2", "Apple3");
        var bot = host.Scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        // The bot is added after the level has booted, so its dependencies are injected by hand
        // before a frame runs it.
        QuillonInject.GlobalDependencyScope.ObjectInjector.InjectDependencies(bot);

        var goals = new List<string>();
        // The condition also records each change of goal, so a timeout message shows the path the
        // bot took. It has to stop at the unlock, because the gate soon destroys itself and Gate()
        // would then throw.
        Assert.True(host.RunUntil(() =>
        {
            if (goals.Count == 0 || goals[^1] != bot.Goal) goals.Add(bot.Goal);
            return level.Gate().IsUnlocked;
        }, 60 * 20), $"after {string.Join(" → ", goals)}: {task.DeliveredAmount} delivered");
        Assert.Contains("gate", goals);
        Assert.Equal(3, task.DeliveredAmount);
        Assert.Equal(["Pear1"], level.Collector.CollectedObjects.Select(c => c.Name));
    }

    /// <summary>
    /// The flag decides which state the second run must restore: Completed when the reward is left
    /// unclaimed, ClaimedReward when it is claimed and saved first.
    /// </summary>
    [Theory]
    [InlineData(EnemyGateTemplate, false)]
    [InlineData(FractureGateTemplate, true)]
    public void AGateTakesOnlyMatchingObjectsUnlocksAtItsTargetSavesPlaysItsFinaleAndIsFoundOpenByTheNextRun(string template, bool claimBeforeLeaving)
    {
        using var log = Log.Capture();
        using var level = new GatesLevel([Deliver("feed", 3, Apples)], Confetti + ", " + Gate(template, "feed", overrides: PlayConfettiOnUnlock));
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("feed");
        var gate = level.Gate();
        var visual = gate.Gate!;
        var label = gate.AmountToCollectText!;
        Assert.Equal("0/3", label.Text);
        Assert.Equal("Apples", gate.KindText!.Text);
        Assert.True(gate.ZonePointer!.IsActivated, "an open gate shows its arrow once the ball is there");
        level.Collect("Apple1", "Pear1", "Apple2", "Apple3", "Pear2", "Apple4");
        // Six objects were collected, but the pears do not match and the fourth apple exceeds the
        // target, so the task counts 3.
        Assert.Equal(3, task.CollectedAmount);
        // The references are taken now because the apples are destroyed after their flight, and a
        // lookup by name would then fail.
        var apples = new[] { "Apple1", "Apple2", "Apple3" }.Select(level.Crate).ToList();
        // The baseline is taken after collecting, so that a later rise can come only from the
        // delivery.
        int haptics = host.Haptics.Count(HapticPreset.LightImpact);
        var unlockedAt = new List<long>();
        task.OnCompletedEvent.Add(_ => unlockedAt.Add(host.Clock.FrameCount));

        level.MoveBallTo(InFront);
        Assert.True(host.RunUntil(() => task.IsCompleted, 120), $"{task.DeliveredAmount} delivered");

        // the first three apples leave the ball; the pears and the fourth apple stay
        Assert.Equal(["Pear1", "Pear2", "Apple4"], level.Collector.CollectedObjects.Select(c => c.Name));
        Assert.Equal(3, task.DeliveredAmount);
        Assert.Equal("3/3", label.Text);
        Assert.True(gate.IsUnlocked);
        // The save data marks the apples as destroyed at handover, before their flight ends. A run
        // that stopped at this moment would not give them back.
        Assert.All(apples, a => Assert.True(level.Account.SavedPlayerData.CollectedCollectables[a.SavedIDOnLevel].IsDestroyed));
        // unlocked: the actions ran and the level was saved, while the objects still fly
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        // Record reads the file on disk, so this proves that the unlock has been written and not
        // merely set in memory.
        Assert.Equal((int)TaskState.Completed, level.Record("feed").GetProperty("taskState").GetInt32());
        Assert.Equal(3, level.Record("feed").GetProperty("deliveredAmount").GetInt32());
        // The gate has to outlive its unlock while objects are in flight; it goes when the finale
        // has played.
        Assert.NotEmpty(gate.CollectablesInAnimation);
        Assert.True(Component.Exists(gate));

        host.RunSeconds(0.5f);
        Assert.All(apples, a => Assert.False(Component.Exists(a)));
        Assert.False(Component.Exists(gate), "the gate goes with its finale");
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        Assert.Single(unlockedAt);
        // The visual has moved from the gate to the level's own transform. Without that it would
        // be destroyed together with the gate, and its death or shatter could not play out.
        Assert.Same(level.Controller.SceneObject.Transform, visual.Transform.Parent);
        if (visual is EnemyGate enemyGate)
        {
            Assert.False(enemyGate.GateCollider!.Enabled, "the dead enemy no longer blocks the way");
            Assert.Equal(EnemyGate.DeathState, enemyGate.Enemy!.PlayedState);
            Assert.Equal(0, enemyGate.Enemy.Health);
            host.RunSeconds(EnemyGate.DeathDuration + EnemyGate.DisappearDuration + 0.1f);
            Assert.False(Component.Exists(enemyGate), "the enemy shrinks away and goes");
        }
        else
        {
            var wall = (FractureGate)visual;
            Assert.False(wall.SceneObject.ActiveSelf, "the shattered wall no longer blocks the way");
            Assert.True(host.Haptics.Count(HapticPreset.LightImpact) > haptics, "the landings bounced the wall");
            var fragments = wall.FragmentsRoot!;
            Assert.Equal("Wall" + FractureGate.FragmentsSuffix, fragments.Name);
            // The pieces hang under a root of their own, which is why they can fly while the wall
            // itself is inactive. After the explosion time the root is empty.
            Assert.Equal(18, fragments.ChildCount);
            host.RunSeconds(FractureGate.ExplosionDuration + 0.1f);
            Assert.Equal(0, fragments.ChildCount);
        }
        Assert.Empty(log.Errors);

        if (claimBeforeLeaving)
        {
            Assert.True(task.TryClaimReward(level.Account.Money));
            // Without this save the next boot would read the Completed state written at the
            // unlock.
            level.Controller.Save();
        }

        // the next run finds the gate open: its actions run at once and it is gone, the kept objects back on the ball
        level.Boot();
        // The scene is new, so the single confetti particle checked next shows that the unlock
        // actions ran again in this run, exactly once.
        Assert.Null(level.FindGate());
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        // Names are sorted because the order in which the ball gets its objects back is not part
        // of the check.
        Assert.Equal(["Apple4", "Pear1", "Pear2"], level.Collector.CollectedObjects.Select(c => c.Name).Order());
        Assert.Equal(claimBeforeLeaving ? TaskState.ClaimedReward : TaskState.Completed, level.Task<TaskToDeliverObjective>("feed").TaskState);
    }

    /// <summary>
    /// Lays boxes out in rows of 20, far from the gate: Box1 at (-42, -40) and Box20 at (-40, -42)
    /// in x and z. They name no kind, so they suit tasks with an empty kind list. Each saved ID
    /// derives from the box's name, so the names have to differ.
    /// </summary>
    static string Crates(int count) => string.Join(", ", Enumerable.Range(1, count).Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $$$"""{"instance": "templates/crate.json", "name": "Box{{{i}}}", "position": [{{{-40 - 2 * (i % 20)}}}, 0.2, {{{-40 - 2 * (i / 20)}}}], "overrides": {"Collectable.savedIDOnLevel": {{{Gobbla.Platform.SavedId.NumberOf("Box" + i)}}}}}""")));

    static void CollectBoxes(GatesLevel level, int count) => level.Collect(Enumerable.Range(1, count).Select(i => "Box" + i).ToArray());

    /// <summary>
    /// The pause is 1.5 s shared among the objects still needed, capped at 0.05 s: 1.5 / 10 = 0.15
    /// is cut to 0.05, while 1.5 / 60 = 0.025 stands.
    /// </summary>
    [Theory]
    // objects still to deliver, then the pause between two of them
    [InlineData(10, 0.05f)]
    [InlineData(60, 0.025f)]
    public void ALoadIsTakenOneObjectPerPauseStartingInTheFrameTheBallEnters(int needed, float pause)
    {
        using var log = Log.Capture();
        // Five boxes more than the task needs, so the test can tell stopping at the target from
        // running out of objects.
        using var level = new GatesLevel([Deliver("any", needed, "")], Gate(FractureGateTemplate, "any") + ", " + Crates(needed + 5), apples: 0, pears: 0);
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("any");
        CollectBoxes(level, needed + 5);
        var times = new List<double>();
        var perFrame = new Dictionary<long, int>();
        task.OnDeliveredAmountChangedEvent.Add(_ =>
        {
            times.Add(host.Clock.Time);
            perFrame[host.Clock.FrameCount] = perFrame.GetValueOrDefault(host.Clock.FrameCount) + 1;
        });

        // the first object goes in the frame whose physics step finds the ball inside
        level.MoveBallTo(InFront);
        // MoveBallTo returns after the first frame with a physics step at the new place, so
        // exactly one delivery must have happened by now.
        Assert.Single(times);
        Assert.Equal(host.Clock.FrameCount, perFrame.Keys.Single());
        Assert.True(task.IsDelivering);
        Assert.Equal(pause, level.Gate().DelayFor(needed), 5);

        // Long enough for both cases: 9 pauses of 0.05 s take 0.45 s and 59 pauses of 0.025 s take
        // 1.475 s.
        host.RunSeconds(2.5f);
        Assert.Equal(needed, times.Count);
        // Ten objects have nine pauses between them. Deliveries are stamped with frame times, so
        // the span may be off by up to one frame.
        Assert.Equal((needed - 1) * pause, times[^1] - times[0], 1.0 / 60.0 + 1e-4);
        // A frame holds 0.33 or 0.67 of a pause in the two cases, and both round up to one object
        // per frame.
        Assert.InRange(perFrame.Values.Max(), 1, (int)MathF.Ceiling(1f / 60f / pause));
        // the target reached, nothing more leaves the ball though it carries more
        Assert.Equal(5, level.Collector.CollectedAmount);
        Assert.Single(log.Messages(LogLevel.Information), m => m.Contains(DeliveryLine + "FractureGate"));
    }

    [Fact]
    public void ALongFrameTakesAtMostTwoHundredObjectsAndTheRestFollowInTheNextFrames()
    {
        // A target of 1000 gives a pause of 1.5 s / 1000 = 1.5 ms, short enough for one long frame
        // to owe more objects than the cap permits.
        using var level = new GatesLevel([Deliver("any", 1000, "")], Gate(FractureGateTemplate, "any") + ", " + Crates(1000), apples: 0, pears: 0);
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("any");
        CollectBoxes(level, 1000);
        var perFrame = new Dictionary<long, int>();
        task.OnDeliveredAmountChangedEvent.Add(_ => perFrame[host.Clock.FrameCount] = perFrame.GetValueOrDefault(host.Clock.FrameCount) + 1);
        level.MoveBallTo(InFront);

        // a third of a second holds 222 pauses of 1.5 ms: the time of a frame is spent in the frame that follows it
        host.Frame(1f / 3f);
        // The long frame has already run; its time is paid out in the next one, so that is the
        // frame whose count must hit the cap.
        long after = host.Clock.FrameCount + 1;
        host.Frame(1f / 60f);
        host.Frame(1f / 60f);

        Assert.Equal(DeliveryZoneGate.MaxStepsPerFrame, perFrame[after]);
        // A sixtieth of a second holds only about 11 pauses of 1.5 ms, so 22 to 24 objects show
        // that overdue ones are caught up and not dropped.
        Assert.InRange(perFrame[after + 1], 22, 24);
    }

    [Fact]
    public void LeavingStopsTheDeliveryAndComingBackStartsOverWithAPauseForWhatIsLeft()
    {
        using var log = Log.Capture();
        using var level = new GatesLevel([Deliver("any", 60, "")], Gate(EnemyGateTemplate, "any") + ", " + Crates(60), apples: 0, pears: 0);
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("any");
        var gate = level.Gate();
        CollectBoxes(level, 60);
        var started = new List<bool>();
        // The event passes true when a delivery starts and false when the ball leaves. Reaching
        // the target adds no further false, as the list checked below shows.
        task.OnDeliveryStartedEvent.Add(started.Add);

        level.MoveBallTo(InFront);
        host.RunSeconds(0.5f);
        level.MoveBallTo(Away);
        // Half a second holds 20 pauses of 0.025 s, so about 21 objects have gone. The range
        // allows for the frames spent waiting for physics steps.
        int delivered = task.DeliveredAmount;
        Assert.InRange(delivered, 19, 22);
        Assert.False(task.IsDelivering);
        Assert.False(gate.IsDelivering);
        host.RunSeconds(0.5f);
        Assert.Equal(delivered, task.DeliveredAmount);
        Assert.Equal(60 - delivered, level.Collector.CollectedAmount);

        // This listener is added between the visits, so it times the second delivery alone.
        var times = new List<double>();
        task.OnDeliveredAmountChangedEvent.Add(_ => times.Add(host.Clock.Time));
        level.MoveBallTo(InFront);
        host.RunSeconds(2f);

        Assert.Equal([true, false, true], started);
        Assert.Equal(60 - delivered, times.Count);
        // The pause is worked out again from the remainder. With 21 delivered, 39 are left and the
        // pause grows from 0.025 s to 1.5 / 39, about 0.038 s.
        float pause = MathF.Min(0.05f, 1.5f / (60 - delivered));
        Assert.Equal((times.Count - 1) * pause, times[^1] - times[0], 1.0 / 60.0 + 1e-4);
        Assert.Equal(2, log.Messages(LogLevel.Information).Count(m => m.Contains(DeliveryLine + "EnemyGate")));
        Assert.Equal(TaskState.Completed, task.TaskState);
    }

    [Fact]
    public void ALockedGateShowsNoArrowButStillTakesObjectsAndShowsItOnceItsTaskOpens()
    {
        var first = ("tasks/first.json", """{"type": "TaskToDoObjective", "fields": {"objectID": "first", "objectiveText": "First"}}""");
        using var level = new GatesLevel([first, Deliver("feed", 3, Apples, ", \"tasksToCompleteToUnlock\": [{\"asset\": \"tasks/first.json\"}]")],
            Gate(EnemyGateTemplate, "feed"));
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("feed");
        var gate = level.Gate();
        var activated = new List<DeliveryZoneGate>();
        // Listening starts after boot, so the list stays empty until the task opens.
        level.Gates.OnZoneActivatedEvent.Add(activated.Add);
        Assert.Equal(TaskState.Locked, task.TaskState);
        // A locked gate is already among the zones; only its activation waits for the task.
        Assert.Equal([gate], level.Gates.Zones);
        Assert.Empty(level.Gates.ActivatedZones);
        Assert.False(gate.ZonePointer!.IsActivated);

        level.Collect("Apple1");
        level.MoveBallTo(InFront);
        // The lock governs the arrow, not the trigger: the apple counts although the task is still
        // locked.
        Assert.Equal(1, task.DeliveredAmount);
        Assert.Empty(activated);

        // No frame runs between this call and the checks below, so unlocking the task must
        // activate the gate and its arrow at once.
        level.Task<TaskToDoObjective>("first").CompleteTask();
        Assert.Equal(TaskState.InProgress, task.TaskState);
        Assert.True(gate.ZonePointer.IsActivated);
        Assert.True(gate.ZonePointer.ArrowObject!.ActiveSelf);
        Assert.Equal([gate], activated);
        Assert.Equal([gate], level.Gates.ActivatedZones);
        host.RunFrames(2);
    }

    [Fact]
    public void AGateThatWinsTheLevelWinsItOnlyOnceTheLastObjectHasLanded()
    {
        using var level = new GatesLevel([Deliver("feed", 2, Apples)], Gate(EnemyGateTemplate, "feed", overrides: "\"DeliveryZoneGate.finishLevelOnUnlock\": true"));
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("feed");
        level.Collect("Apple1", "Apple2");

        level.MoveBallTo(InFront);
        Assert.True(host.RunUntil(() => task.IsCompleted, 60));
        Assert.False(level.Controller.IsLevelEnded, "objects are still flying");
        // The last object left in the frame that completed the task, so one flight time with a
        // small margin is enough for it to land.
        host.RunSeconds(CollectableToGateMover.FlightDuration + 0.05f);
        Assert.True(level.Controller.IsLevelEnded);
    }

    /// <summary>
    /// Its empty kind list is what keeps this task from advancing in the hole; a task that names
    /// apples does complete there, as the next test shows.
    /// </summary>
    [Fact]
    public void ADeliverTaskOfAnyKindAdvancesAtItsGateAndNotInABlackHole()
    {
        // The hole lies far from the gate, so the ball is never inside both at once.
        var hole = DeliveryContent.Zone("Hole", new Vector3(-20, 0.5f, 14));
        using var level = new GatesLevel([Deliver("any", 4, "")], hole + ", " + Gate(FractureGateTemplate, "any"), apples: 3, pears: 3);
        var host = level.Boot();
        var task = level.Task<TaskToDeliverObjective>("any");
        Assert.Equal("Anything", level.Gate().KindText!.Text);
        level.Collect("Apple1", "Apple2");
        level.MoveBallTo(new Vector3(-20, 0.5f, 14));
        host.RunSeconds(3.5f);
        Assert.Equal(0, level.Collector.CollectedAmount);
        Assert.Equal(0, task.DeliveredAmount);

        level.MoveBallTo(Away);
        level.Collect("Pear1", "Apple3", "Pear2", "Pear3");
        // The hole swallowed two of the six objects, so these last four are just enough to reach
        // the target.
        Assert.Equal(4, task.CollectedAmount);
        level.MoveBallTo(InFront);
        host.RunSeconds(1f);

        Assert.Equal(TaskState.Completed, task.TaskState);
        Assert.Equal(4, task.DeliveredAmount);
        Assert.Equal(0, level.Collector.CollectedAmount);
        Assert.Null(level.FindGate());
    }

    [Fact]
    public void AGateWhoseTaskCompletesInABlackHoleOpensWithoutTheBall()
    {
        var hole = DeliveryContent.Zone("Hole", new Vector3(-20, 0.5f, 14));
        using var log = Log.Capture();
        using var level = new GatesLevel([Deliver("feed", 2, Apples)], Confetti + ", " + hole + ", " + Gate(EnemyGateTemplate, "feed", overrides: PlayConfettiOnUnlock));
        var host = level.Boot();
        // The visual is fetched while the gate exists; it is checked later, when the gate is gone.
        var visual = (EnemyGate)level.Gate().Gate!;
        level.Collect("Apple1", "Apple2");

        level.MoveBallTo(new Vector3(-20, 0.5f, 14));
        host.RunSeconds(1.5f);

        Assert.Equal(TaskState.Completed, level.Task<TaskToDeliverObjective>("feed").TaskState);
        // The ball never went near the gate: completing the task is enough to open it, run its
        // actions and save.
        Assert.Null(level.FindGate());
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        Assert.False(visual.GateCollider!.Enabled);
        Assert.Equal((int)TaskState.Completed, level.Record("feed").GetProperty("taskState").GetInt32());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AGateWithoutATaskSaysSoAndTakesNothing()
    {
        using var log = Log.Capture();
        // The empty task name leaves the task reference out of the gate's JSON.
        using var level = new GatesLevel([], Gate(EnemyGateTemplate, ""));
        var host = level.Boot();
        var gate = level.Gate();
        level.Collect("Apple1");

        level.MoveBallTo(InFront);
        host.RunSeconds(0.5f);

        Assert.Contains("Task is missing for Gate!", log.Errors);
        // With its collider off the gate cannot notice the ball, which is why the apple stays
        // where it is.
        Assert.False(gate.GetComponent<Collider>()!.Enabled);
        Assert.Equal(1, level.Collector.CollectedAmount);
        Assert.Empty(level.Gates.ActivatedZones);
    }

    [Fact]
    public void AGateAskingForNothingWarnsOnceAndOpensWithTheFirstObject()
    {
        using var log = Log.Capture();
        using var level = new GatesLevel([Deliver("none", 0, Apples)], Gate(FractureGateTemplate, "none"));
        var host = level.Boot();
        var gate = level.Gate();
        Assert.Equal("0/0", gate.AmountToCollectText!.Text);
        // The fill must read 0 here, since dividing 0 by 0 would give NaN.
        Assert.Equal(0f, gate.ProgressFill!.FillAmount);
        level.Collect("Apple1", "Apple2");

        level.MoveBallTo(InFront);
        host.RunSeconds(1f);

        Assert.Single(log.Warnings, w => w.Contains("tasks/none.json") && w.Contains("Gate"));
        Assert.Equal(TaskState.Completed, level.Task<TaskToDeliverObjective>("none").TaskState);
        // Even with a target of 0 the gate waits for a first object. That one completes the task,
        // and the second apple stays on the ball.
        Assert.Equal(1, level.Collector.CollectedAmount);
        Assert.Null(level.FindGate());
        Assert.Empty(log.Errors);
    }
}
