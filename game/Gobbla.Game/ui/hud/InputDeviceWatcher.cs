using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>The kinds of controls a player steers with.</summary>
public enum ControlDevice
{
    /// <summary>The mouse or a finger: drag to roll, the on-screen button to dash.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Which kind of controls the player used last, worked out from each frame's input: a press of the mouse or a finger,
/// a press of a key the game plays with (the bound keys among them), or a gamepad button or a stick pushed well out. Until the first of these,
/// the pointer.
/// </summary>
public sealed class InputDeviceWatcher
{
    /// <summary>How far the stick must be pushed to count as use (a resting stick drifts).</summary>
    public const float StickThreshold = 0.5f;

    static readonly GameKey[] PlayKeys =
    [
        GameKey.W, GameKey.A, GameKey.S, GameKey.D, GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right,
        GameKey.Space, GameKey.Escape, GameKey.Enter,
    ];

    static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public ControlDevice Current { get; private set; } = ControlDevice.Pointer;

    /// <summary>Looks at this frame's input; true when the device in use changed.</summary>
    public bool Observe(InputState input, KeyBindings? bindings = null)
    {
        var used = Current;
        if (UsedGamepad(input)) used = ControlDevice.Gamepad;
        else if (UsedKeyboard(input, bindings)) used = ControlDevice.Keyboard;
        else if (UsedPointer(input)) used = ControlDevice.Pointer;
        if (used == Current) return false;
        Current = used;
        return true;
    }

    static bool UsedGamepad(InputState input)
    {
        foreach (var button in PadButtons)
            if (input.WasGamepadButtonPressed(button)) return true;
        return input.Stick.LengthSquared() >= StickThreshold * StickThreshold;
    }

    static bool UsedKeyboard(InputState input, KeyBindings? bindings)
    {
        foreach (var key in PlayKeys)
            if (input.WasKeyPressed(key)) return true;
        if (bindings != null)
            for (int i = 0; i < KeyBindings.ActionCount; i++)
                if (input.WasKeyPressed(bindings[(KeyAction)i])) return true;
        return false;
    }

    static bool UsedPointer(InputState input)
    {
        foreach (ref readonly var pointer in input.PointerSlots)
            if (pointer.InUse && pointer.Pressed) return true;
        return false;
    }
}
