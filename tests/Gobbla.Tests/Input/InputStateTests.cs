/*
 * Tests the input model on a bare host, without a level. Values fed between frames become visible
 * when the next frame runs, which also works out the edges: pressed and released hold for one
 * frame, while the held state stays until it is changed. Keys, pointers and gamepad buttons follow
 * this pattern, so each test feeds, runs a frame and then reads. Fingers can also be fed between
 * BeginFeed and EndFeed, where leaving one out lifts it.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Input;

public class InputStateTests
{
    // Each character is one frame's feed for the key: 'd' held, 'u' not held, 't' a tap inside the frame.
    // Each expected character is what the frame reports: 'P' pressed, 'R' released, 'B' both, 'H' held, '.' nothing.
    [Theory]
    [InlineData("dddu", "PHHR")]
    [InlineData("duud", "PR.P")]
    [InlineData("tuu", "B..")]
    [InlineData("dtd", "PHH")]
    [InlineData("uuu", "...")]
    public void KeyEdgesAreSeenForExactlyOneFrame(string feed, string expected)
    {
        var host = new Host();
        var seen = new char[feed.Length];
        for (int i = 0; i < feed.Length; i++)
        {
            // Feeding the same state again makes no new edge, so "dddu" gives one P, two H and an
            // R. A tap on a key already held adds no edge either: "dtd" reads PHH.
            if (feed[i] == 't') host.Input.TapKey(GameKey.Space);
            else host.Input.SetKey(GameKey.Space, feed[i] == 'd');
            host.Frame(1f / 60f);
            var input = host.Input;
            bool p = input.WasKeyPressed(GameKey.Space), r = input.WasKeyReleased(GameKey.Space);
            // Both edges are tested first, or a tap would show as a plain press. The held state
            // comes last, because a key is also down in the frame of its press.
            seen[i] = p && r ? 'B' : p ? 'P' : r ? 'R' : input.IsKeyDown(GameKey.Space) ? 'H' : '.';
        }
        Assert.Equal(expected, new string(seen));
    }

    [Fact]
    public void StateSetOnceStaysUntilChanged()
    {
        var host = new Host();
        host.Input.SetKey(GameKey.W, true);
        host.Input.SetStick(new Vector2(0.5f, -1f));
        // The press edge belongs to the first of these frames, so by the third the key is down
        // without being newly pressed.
        host.RunFrames(3);
        Assert.True(host.Input.IsKeyDown(GameKey.W));
        Assert.False(host.Input.WasKeyPressed(GameKey.W));
        Assert.Equal(new Vector2(0.5f, -1f), host.Input.Stick);
        // W does not change the stick, nor the stick the keyboard direction: the two are kept
        // apart.
        Assert.Equal(new Vector2(0f, 1f), host.Input.KeyboardDirection);
    }

    [Fact]
    public void PointerReportsPressMovementAndReleaseOnce()
    {
        var host = new Host();
        var input = host.Input;
        input.SetPointer(0, new Vector2(10, 10), true);
        host.Frame(0.016f);
        Assert.True(input.TryGetPointer(0, out var p));
        Assert.True(p.Pressed && p.IsDown && !p.Released);
        // A first contact has no earlier position to move from, so its delta is zero and not (10,
        // 10).
        Assert.Equal(Vector2.Zero, p.Delta);

        input.SetPointer(0, new Vector2(15, 30), true);
        host.Frame(0.016f);
        input.TryGetPointer(0, out p);
        Assert.False(p.Pressed);
        // From (10, 10) to (15, 30) is (5, 20); the press position keeps the starting point for
        // the whole contact.
        Assert.Equal(new Vector2(5, 20), p.Delta);
        Assert.Equal(new Vector2(10, 10), p.PressPosition);

        input.SetPointer(0, new Vector2(15, 30), false);
        host.Frame(0.016f);
        input.TryGetPointer(0, out p);
        Assert.True(p.Released && !p.IsDown);

        host.Frame(0.016f);
        input.TryGetPointer(0, out p);
        Assert.False(p.Released);
    }

    [Fact]
    public void FingerNotFedAgainIsLiftedAndForgotten()
    {
        var host = new Host();
        var input = host.Input;
        input.BeginFeed();
        input.SetPointer(7, new Vector2(100, 100), true);
        input.EndFeed();
        host.Frame(0.016f);
        Assert.Equal(1, input.ActivePointerCount);

        input.BeginFeed(); // the finger is gone: nothing is set
        input.EndFeed();
        host.Frame(0.016f);
        // The lifted finger is listed for one more frame, so that its release can be seen; the
        // frame after that drops it.
        Assert.True(input.TryGetPointer(7, out var p));
        Assert.True(p.Released);

        host.Frame(0.016f);
        Assert.False(input.TryGetPointer(7, out _));
        Assert.Equal(0, input.ActivePointerCount);
    }

    [Fact]
    public void PrimaryPointerIsTheEarliestFingerThenTheMouse()
    {
        var host = new Host();
        var input = host.Input;
        // Pointer 0 is the mouse. It is known but not pressed, and a finger that is down goes
        // before it.
        input.SetPointer(0, new Vector2(1, 1), false);
        input.SetPointer(5, new Vector2(50, 50), true);
        host.Frame(0.016f);
        input.SetPointer(3, new Vector2(30, 30), true);
        host.Frame(0.016f);
        Assert.True(input.TryGetPrimaryPointer(out var primary));
        // Finger 5 came a frame before finger 3, so arrival decides and not the lower id.
        Assert.Equal(5, primary.Id);

        input.RemovePointer(5);
        input.RemovePointer(3);
        // Two frames are run because a lifted finger may stay listed for one frame as released.
        host.RunFrames(2);
        Assert.True(input.TryGetPrimaryPointer(out primary));
        Assert.Equal(InputState.MousePointerId, primary.Id);
    }

    [Fact]
    public void GamepadButtonsHaveEdges()
    {
        var host = new Host();
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Frame(0.016f);
        Assert.True(host.Input.WasGamepadButtonPressed(GamepadButton.South));
        // Nothing is fed for this frame: the edge goes, the button stays down.
        host.Frame(0.016f);
        Assert.False(host.Input.WasGamepadButtonPressed(GamepadButton.South));
        Assert.True(host.Input.IsGamepadButtonDown(GamepadButton.South));
        host.Input.SetGamepadButton(GamepadButton.South, false);
        host.Frame(0.016f);
        Assert.True(host.Input.WasGamepadButtonReleased(GamepadButton.South));
    }
}
