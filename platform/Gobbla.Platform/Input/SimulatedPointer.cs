using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Drives one pointer of a host's input model as a finger would, running a frame after each step.
/// For tests, demos and bots: press, drag in steps, release; positions in screen pixels (origin bottom left).
/// </summary>
public sealed class SimulatedPointer(Host host, int id = InputState.MousePointerId, float frameTime = 1f / 60f)
{
    public Host Host { get; } = host;

    public int Id { get; } = id;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>Puts the pointer down at <paramref name="position"/> and runs one frame.</summary>
    public SimulatedPointer Press(Vector2 position)
    {
        Position = position;
        IsDown = true;
        Host.Input.SetPointer(Id, position, true);
        Host.Frame(frameTime);
        return this;
    }

    public SimulatedPointer Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Moves to <paramref name="target"/> in <paramref name="steps"/> equal steps, one frame each, keeping the held state.</summary>
    public SimulatedPointer MoveTo(Vector2 target, int steps = 1)
    {
        if (steps < 1) steps = 1;
        var start = Position;
        for (int i = 1; i <= steps; i++)
        {
            Position = Vector2.Lerp(start, target, i / (float)steps);
            Host.Input.SetPointer(Id, Position, IsDown);
            Host.Frame(frameTime);
        }
        return this;
    }

    public SimulatedPointer MoveTo(float x, float y, int steps = 1) => MoveTo(new Vector2(x, y), steps);

    /// <summary>Moves by <paramref name="offset"/> in <paramref name="steps"/> frames.</summary>
    public SimulatedPointer DragBy(Vector2 offset, int steps = 1) => MoveTo(Position + offset, steps);

    /// <summary>Lifts the pointer where it is and runs one frame.</summary>
    public SimulatedPointer Release()
    {
        IsDown = false;
        if (Id == InputState.MousePointerId) Host.Input.SetPointer(Id, Position, false);
        else Host.Input.RemovePointer(Id);
        Host.Frame(frameTime);
        return this;
    }

    /// <summary>Press and release on two consecutive frames.</summary>
    public SimulatedPointer Click(Vector2 position) => Press(position).Release();

    public SimulatedPointer Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Press and release inside a single frame.</summary>
    public SimulatedPointer Tap(Vector2 position)
    {
        Position = position;
        IsDown = false;
        Host.Input.TapPointer(Id, position);
        Host.Frame(frameTime);
        return this;
    }

    /// <summary>Holds still for <paramref name="frames"/> frames.</summary>
    public SimulatedPointer Hold(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Input.SetPointer(Id, Position, IsDown);
            Host.Frame(frameTime);
        }
        return this;
    }
}
