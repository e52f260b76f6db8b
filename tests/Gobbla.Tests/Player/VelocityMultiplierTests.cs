/*
 * Steps a VelocityMultiplierController by hand, without running a scene, and checks how a held
 * stick raises its target, how release drops it and how a catch cuts it. The target and the
 * multiplier in use are separate values: on release the target falls at once while the multiplier
 * follows at a limited rate.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class VelocityMultiplierTests
{
    const float Step = 0.02f;

    static void Hold(VelocityMultiplierController m, Vector3 stick, float seconds, float step = Step)
    {
        // Rounded before the cast, since a quotient just under a whole number would otherwise lose
        // a step.
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++) m.PhysicsStep(stick, step);
    }

    [Fact]
    public void HoldingTheStickFarOutRaisesTheTargetToTwoAndReleasingDropsIt()
    {
        var m = new VelocityMultiplierController();
        // 0.79 is just short of the 0.8 that counts below.
        Hold(m, new Vector3(0, 0, 0.79f), 1f);
        Assert.Equal(1f, m.TargetMultiplier);
        Hold(m, new Vector3(0.8f, 0, 0), 2.5f);
        Assert.Equal(2f, m.TargetMultiplier, 4);
        Assert.Equal(2f, m.VelocityMultiplier, 4);
        Hold(m, Vector3.Zero, 0.1f);
        Assert.Equal(1f, m.TargetMultiplier);
        // Five steps of 0.02 s at 3 per second take off 0.3, from 2 to 1.7.
        Assert.Equal(1.7f, m.VelocityMultiplier, 4); // 3 per second
    }

    [Theory]
    [InlineData(0, 0.9f, 1f)]       // 1.5 × 0.6, and the target floored at 1
    [InlineData(1, 1.275f, 1.275f)] // × 0.85
    [InlineData(2, 1.4625f, 1.4625f)] // × 0.975
    [InlineData(3, 1.5f, 1.5f)]     // a catch far below the ball changes nothing
    public void ACatchCloseToTheBallsStageSlowsItDown(int collectingPower, float multiplier, float target)
    {
        var collector = new Host().Scene.CreateObject("Ball").AddComponent<Collector>();
        var m = new VelocityMultiplierController();
        m.Initialize(collector);
        Hold(m, new Vector3(0, 0, 1), 1.25f, step: 0.025f); // 0.01 a step: 1.5 exactly
        Assert.Equal(1.5f, m.VelocityMultiplier, 4);
        collector.OnCollectedItemEvent.Raise(null!, collectingPower);
        Assert.Equal(multiplier, m.VelocityMultiplier, 4);
        Assert.Equal(target, m.TargetMultiplier, 4);
    }
}
