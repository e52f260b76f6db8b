using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using static Gobbla.Tests.Delivery.GatesLevel;

namespace Gobbla.Tests.Delivery;

public class GatesTests
{
    const string DeliveryLine = "ReachedDeliveryPoint Event: ";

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
        Assert.True(gate.ZonePointer!.IsActivated, "an open gate shows its arrow once the ball is there");
        level.Collect("Apple1", "Pear1", "Apple2", "Apple3", "Pear2", "Apple4");
        Assert.Equal(3, task.CollectedAmount);
        var apples = new[] { "Apple1", "Apple2", "Apple3" }.Select(level.Crate).ToList();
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
        Assert.All(apples, a => Assert.True(level.Account.SavedPlayerData.CollectedCollectables[a.SavedIDOnLevel].IsDestroyed));
        // unlocked: the actions ran and the level was saved, while the objects still fly
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        Assert.Equal((int)TaskState.Completed, level.Record("feed").GetProperty("taskState").GetInt32());
        Assert.Equal(3, level.Record("feed").GetProperty("deliveredAmount").GetInt32());
        Assert.NotEmpty(gate.CollectablesInAnimation);
        Assert.True(Component.Exists(gate));

        host.RunSeconds(0.5f);
        Assert.All(apples, a => Assert.False(Component.Exists(a)));
        Assert.False(Component.Exists(gate), "the gate goes with its finale");
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        Assert.Single(unlockedAt);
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
            Assert.Equal(18, fragments.ChildCount);
            host.RunSeconds(FractureGate.ExplosionDuration + 0.1f);
            Assert.Equal(0, fragments.ChildCount);
        }
        Assert.Empty(log.Errors);

        if (claimBeforeLeaving)
        {
            Assert.True(task.TryClaimReward(level.Account.Money));
            level.Controller.Save();
        }

        // the next run finds the gate open: its actions run at once and it is gone, the kept objects back on the ball
        level.Boot();
        Assert.Null(level.FindGate());
        Assert.Equal(1, level.ConfettiEmitter.ParticleCount);
        Assert.Equal(["Apple4", "Pear1", "Pear2"], level.Collector.CollectedObjects.Select(c => c.Name).Order());
        Assert.Equal(claimBeforeLeaving ? TaskState.ClaimedReward : TaskState.Completed, level.Task<TaskToDeliverObjective>("feed").TaskState);
    }
}
