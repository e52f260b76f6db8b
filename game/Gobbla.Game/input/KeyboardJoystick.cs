using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// Desktop steering: the four roll keys (WASD unless the player bound others), the arrow keys and a gamepad's left
/// stick write the shared direction every frame while they are held, and zero once when let go. A rebinding takes
/// effect on the next frame. A finger on the touch stick wins: the keys stay quiet meanwhile.
/// </summary>
[ExecutionOrder(-900)]
public sealed class KeyboardJoystick : Behaviour
{
    [Inject] readonly JoystickDirection joystickDirection = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;

    [EditorField] FloatingJoystick? touchJoystick;
    [EditorField] float stickDeadZone = 0.2f;

    bool isActive;

    /// <summary>True while keys or the stick steer.</summary>
    public bool IsActive => isActive;

    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || joystickDirection == null) return;
        if (touchJoystick != null && touchJoystick.IsHeld)
        {
            isActive = false;
            return;
        }
        var value = playerAccount != null ? playerAccount.KeyBindings.Direction(input) : input.KeyboardDirection;
        if (value != Vector2.Zero) value = Vector2.Normalize(value);
        else
        {
            var stick = input.Stick;
            float length = stick.Length();
            if (length > stickDeadZone) value = length > 1f ? stick / length : stick;
        }

        if (value != Vector2.Zero)
        {
            if (!isActive)
            {
                isActive = true;
                joystickDirection.DoJoystickDown();
            }
            joystickDirection.SetValue(value);
        }
        else if (isActive)
        {
            isActive = false;
            joystickDirection.SetValue(Vector2.Zero);
            joystickDirection.DoJoystickUp();
        }
    }

    protected override void OnDisable()
    {
        if (!isActive) return;
        isActive = false;
        joystickDirection?.SetValue(Vector2.Zero);
        joystickDirection?.DoJoystickUp();
    }
}
