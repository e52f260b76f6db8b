using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.CameraRig;

namespace Gobbla.Tests.Input;

/// <summary>What a broken driver or clock may feed: NaN and infinite values at the input model's edge and as frame times.</summary>
public class NonFiniteInputTests
{
    public enum Poison { PointerNaN, PointerInfinity, TapNaN, StickNaN, StickInfinity, WheelNaN, FrameTimeNaN, FrameTimeInfinity, FrameTimeNegative }

    const float FrameTime = 1f / 60f;

    static bool ByFinger(Poison p) => p is Poison.PointerNaN or Poison.PointerInfinity or Poison.TapNaN;

    [Theory]
    [InlineData(Poison.PointerNaN)]
    [InlineData(Poison.PointerInfinity)]
    [InlineData(Poison.TapNaN)]
    [InlineData(Poison.StickNaN)]
    [InlineData(Poison.StickInfinity)]
    [InlineData(Poison.WheelNaN)]
    [InlineData(Poison.FrameTimeNaN)]
    [InlineData(Poison.FrameTimeInfinity)]
    [InlineData(Poison.FrameTimeNegative)]
    public void APoisonedValueIsDroppedAtTheEdgeAndTheBallRollsOnSteeredByTheLastSaneInput(Poison poison)
    {
        using var fixture = new CameraFixture().Boot();
        var host = fixture.Host;
        var input = host.Input;
        // steer forward, by a finger on the touch stick or by the gamepad stick, and let the ball get going
        var finger = new SimulatedPointer(host, 1);
        if (ByFinger(poison)) finger.Press(300, 500).DragBy(new Vector2(0, 150), steps: 2);
        else input.SetStick(new Vector2(0f, 1f));
        host.RunFrames(30);
        var steered = fixture.Direction.Value;
        Assert.True(steered.Z > 0.9f, $"the controls steer {steered} before any poison");
        Assert.True(input.TryGetPointer(1, out var before) || !ByFinger(poison));
        var start = fixture.Body.Position;
        double time = host.Clock.UnscaledTime;

        const int frames = 60;
        for (int i = 0; i < frames; i++)
        {
            float dt = FrameTime;
            switch (poison)
            {
                case Poison.PointerNaN: input.SetPointer(1, new Vector2(float.NaN, 500f), true); break;
                case Poison.PointerInfinity: input.SetPointer(1, new Vector2(300f, float.PositiveInfinity), true); break;
                case Poison.TapNaN: input.TapPointer(1, new Vector2(float.NaN, float.NaN)); break;
                case Poison.StickNaN: input.SetStick(new Vector2(float.NaN, 1f)); break;
                case Poison.StickInfinity: input.SetStick(new Vector2(float.NegativeInfinity, float.PositiveInfinity)); break;
                case Poison.WheelNaN: input.AddScrollWheel(float.NaN); break;
                case Poison.FrameTimeNaN: dt = float.NaN; break;
                case Poison.FrameTimeInfinity: dt = float.PositiveInfinity; break;
                case Poison.FrameTimeNegative: dt = -0.5f; break;
            }
            host.Frame(dt);
        }

        // the clock: a NaN or infinite frame stands for the last sane one, a negative one for none
        double expectedTime = time + (poison == Poison.FrameTimeNegative ? 0 : frames * (double)FrameTime);
        Assert.Equal(expectedTime, host.Clock.UnscaledTime, 4);
        Assert.True(double.IsFinite(host.Clock.Time) && float.IsFinite(host.Clock.DeltaTime));

        // the model: the last sane pointer, stick and wheel stay
        if (ByFinger(poison))
        {
            Assert.True(input.TryGetPointer(1, out var after), "the finger was lifted by a poisoned report");
            Assert.Equal(before.Position, after.Position);
            Assert.True(after.IsDown);
        }
        else Assert.Equal(new Vector2(0f, 1f), input.Stick);
        Assert.Equal(0f, input.ScrollWheel);

        // the physics: every figure finite, and the ball still rolls the way it was steered
        var body = fixture.Body;
        Assert.True(Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity), $"{body.Position} {body.Velocity} {body.AngularVelocity}");
        Assert.True(Finite(fixture.Direction.Value) && fixture.Direction.Value.Z > 0.9f, $"the controls steer {fixture.Direction.Value}");
        var moved = body.Position - start;
        if (poison == Poison.FrameTimeNegative) Assert.True(moved.Length() < 1e-3f, $"frames of no time moved the ball by {moved}");
        else Assert.True(moved.Z > 0.5f, $"the ball rolled {moved} in a second of poisoned input");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
