using System.Numerics;

namespace Gobbla;

/// <summary>The shared stick direction on the ground plane: (stick x, 0, stick y), written by the joystick and the keys.</summary>
public sealed class JoystickDirection
{
    Vector3 value;

    public Vector3 Value => value;

    /// <summary>Length of the direction, 0 to 1.</summary>
    public float Distance => value.Length();

    public GameEvent OnJoystickDownEvent { get; } = new();

    public GameEvent OnJoystickUpEvent { get; } = new();

    /// <summary>Raised with the new value every time it is written.</summary>
    public GameEvent<Vector3> OnValueChangedEvent { get; } = new();

    public void SetValue(Vector2 newValue)
    {
        value = new Vector3(newValue.X, 0f, newValue.Y);
        OnValueChangedEvent.Raise(value);
    }

    public void DoJoystickDown() => OnJoystickDownEvent.Raise();

    public void DoJoystickUp() => OnJoystickUpEvent.Raise();
}
