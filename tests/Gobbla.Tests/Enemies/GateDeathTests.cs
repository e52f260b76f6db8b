/*
 * Boots a level whose monster gate asks for three apples, collects them and brings the ball to the
 * gate. The monster must breathe in its idle clip until then, die as the gate opens and end up on
 * its back. Each stage starts from the state the last one left.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Delivery;
using static Gobbla.Tests.Delivery.GatesLevel;

namespace Gobbla.Tests.Enemies;

public class GateDeathTests
{
    [Fact]
    public void TheEnemyGatesMonsterBreathesUntilTheLastLoadThenFallsBackByItsDeathClipAndStaysDown()
    {
        using var level = new GatesLevel([Deliver("feed", 3, Apples)], Gate(EnemyGateTemplate, "feed"));
        var host = level.Boot();
        var gate = (EnemyGate)level.Gate().Gate!;
        var monster = gate.Enemy!;
        var animator = monster.GetComponent<Animator>()!;
        var body = monster.Transform.Find("Body")!;
        host.RunSeconds(0.4f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        Assert.True(body.LocalPosition.Y > 0.005f, "the idle lifts the body as it breathes");

        level.Collect("Apple1", "Apple2", "Apple3");
        level.MoveBallTo(InFront);
        Assert.True(host.RunUntil(() => monster.IsDead, 240), "the gate never opened");
        // During a blend the animator still reports the old state as current, so the death state
        // is then looked up as the next one.
        Assert.Equal(EnemyGate.DeathState, animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.GetCurrentStateInfo(0).Name);

        host.RunSeconds(EnemyGate.DeathDuration - 0.1f);
        Assert.Equal(EnemyGate.DeathState, animator.GetCurrentStateInfo(0).Name);
        // fallen on its back: its up now points along +Z, away from the side it faced
        Assert.True(Vector3.Dot(body.Up, Vector3.UnitZ) > 0.95f, $"the body's up is {body.Up}");
    }
}
