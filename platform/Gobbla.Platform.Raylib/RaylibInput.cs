using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GameKey = Gobbla.Platform.GameKey;
using PadButton = Gobbla.Platform.GamepadButton;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// Feeds the host's input model from the window every frame: the mouse as pointer 0 (a finger that is always there),
/// real touches as further pointers, the keys the game knows (with the key queue, so taps shorter than a frame count),
/// gamepad 0's left stick and face buttons, the wheel, and the render size as the interface's screen size.
/// Positions are converted to the interface's space: pixels of the render size, origin at the bottom left.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Touch ids from the window are offset by this so they never meet the mouse's id 0.</summary>
    public const int TouchIdBase = 1;

    /// <summary>Stick deflections shorter than this are fed as zero (worn sticks drift).</summary>
    public float StickDeadZone { get; set; } = 0.12f;

    static readonly (GameKey Game, KeyboardKey Key)[] KeyMap =
    [
        (GameKey.W, KeyboardKey.W), (GameKey.A, KeyboardKey.A), (GameKey.S, KeyboardKey.S), (GameKey.D, KeyboardKey.D),
        (GameKey.Q, KeyboardKey.Q), (GameKey.E, KeyboardKey.E), (GameKey.R, KeyboardKey.R), (GameKey.F, KeyboardKey.F),
        (GameKey.M, KeyboardKey.M), (GameKey.P, KeyboardKey.P),
        (GameKey.Up, KeyboardKey.Up), (GameKey.Down, KeyboardKey.Down), (GameKey.Left, KeyboardKey.Left), (GameKey.Right, KeyboardKey.Right),
        (GameKey.Space, KeyboardKey.Space), (GameKey.Escape, KeyboardKey.Escape), (GameKey.Enter, KeyboardKey.Enter),
        (GameKey.Enter, KeyboardKey.KpEnter),
        (GameKey.Tab, KeyboardKey.Tab), (GameKey.Backspace, KeyboardKey.Backspace),
        (GameKey.LeftShift, KeyboardKey.LeftShift), (GameKey.RightShift, KeyboardKey.RightShift), (GameKey.LeftControl, KeyboardKey.LeftControl),
        (GameKey.F1, KeyboardKey.F1), (GameKey.F2, KeyboardKey.F2), (GameKey.F3, KeyboardKey.F3), (GameKey.F11, KeyboardKey.F11), (GameKey.F12, KeyboardKey.F12),
        (GameKey.Digit0, KeyboardKey.Zero), (GameKey.Digit1, KeyboardKey.One), (GameKey.Digit2, KeyboardKey.Two), (GameKey.Digit3, KeyboardKey.Three),
        (GameKey.Digit4, KeyboardKey.Four), (GameKey.Digit5, KeyboardKey.Five), (GameKey.Digit6, KeyboardKey.Six), (GameKey.Digit7, KeyboardKey.Seven),
        (GameKey.Digit8, KeyboardKey.Eight), (GameKey.Digit9, KeyboardKey.Nine),
        (GameKey.B, KeyboardKey.B), (GameKey.C, KeyboardKey.C), (GameKey.G, KeyboardKey.G), (GameKey.H, KeyboardKey.H),
        (GameKey.I, KeyboardKey.I), (GameKey.J, KeyboardKey.J), (GameKey.K, KeyboardKey.K), (GameKey.L, KeyboardKey.L),
        (GameKey.N, KeyboardKey.N), (GameKey.O, KeyboardKey.O), (GameKey.T, KeyboardKey.T), (GameKey.U, KeyboardKey.U),
        (GameKey.V, KeyboardKey.V), (GameKey.X, KeyboardKey.X), (GameKey.Y, KeyboardKey.Y), (GameKey.Z, KeyboardKey.Z),
        (GameKey.RightControl, KeyboardKey.RightControl), (GameKey.LeftAlt, KeyboardKey.LeftAlt), (GameKey.RightAlt, KeyboardKey.RightAlt),
        (GameKey.Comma, KeyboardKey.Comma), (GameKey.Period, KeyboardKey.Period), (GameKey.Slash, KeyboardKey.Slash),
        (GameKey.Semicolon, KeyboardKey.Semicolon), (GameKey.Apostrophe, KeyboardKey.Apostrophe), (GameKey.Minus, KeyboardKey.Minus),
        (GameKey.Equal, KeyboardKey.Equal), (GameKey.LeftBracket, KeyboardKey.LeftBracket), (GameKey.RightBracket, KeyboardKey.RightBracket),
        (GameKey.Backslash, KeyboardKey.Backslash), (GameKey.Grave, KeyboardKey.Grave), (GameKey.CapsLock, KeyboardKey.CapsLock),
        (GameKey.Insert, KeyboardKey.Insert), (GameKey.Delete, KeyboardKey.Delete), (GameKey.Home, KeyboardKey.Home),
        (GameKey.End, KeyboardKey.End), (GameKey.PageUp, KeyboardKey.PageUp), (GameKey.PageDown, KeyboardKey.PageDown),
        (GameKey.F4, KeyboardKey.F4), (GameKey.F5, KeyboardKey.F5), (GameKey.F6, KeyboardKey.F6), (GameKey.F7, KeyboardKey.F7),
        (GameKey.F8, KeyboardKey.F8), (GameKey.F9, KeyboardKey.F9), (GameKey.F10, KeyboardKey.F10),
    ];

    static readonly (PadButton Game, RlPadButton Pad)[] PadMap =
    [
        (PadButton.South, RlPadButton.RightFaceDown), (PadButton.East, RlPadButton.RightFaceRight),
        (PadButton.West, RlPadButton.RightFaceLeft), (PadButton.North, RlPadButton.RightFaceUp),
        (PadButton.Start, RlPadButton.MiddleRight), (PadButton.Back, RlPadButton.MiddleLeft),
    ];

    readonly Dictionary<int, GameKey> byKeyCode = new();
    // a game key held through any of its keys (Enter and the keypad's Enter)
    readonly bool[] heldKeys = new bool[Enum.GetValues<GameKey>().Length];

    public RaylibInput()
    {
        foreach (var (game, key) in KeyMap) byKeyCode[(int)key] = game;
    }

    public void Poll(Host host)
    {
        var input = host.Input;
        int renderW = GetRenderWidth(), renderH = GetRenderHeight();
        int screenW = GetScreenWidth(), screenH = GetScreenHeight();
        var toRender = new Vector2(screenW > 0 ? renderW / (float)screenW : 1f, screenH > 0 ? renderH / (float)screenH : 1f);
        host.Ui.ScreenSize = new Vector2(renderW, renderH);
        DeviceInfo.ScreenWidth = renderW;
        DeviceInfo.ScreenHeight = renderH;

        Vector2 ToUi(Vector2 p)
        {
            p *= toRender;
            return new Vector2(p.X, renderH - p.Y);
        }

        // Fingers: every frame names the fingers still down; the model lifts the others.
        input.BeginFeed();
        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            input.SetPointer(TouchIdBase + GetTouchPointId(i), ToUi(GetTouchPosition(i)), true);
        bool mouseDown = touches == 0 && IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(InputState.MousePointerId, ToUi(GetMousePosition()), mouseDown);
        input.EndFeed();

        Array.Clear(heldKeys);
        foreach (var (game, key) in KeyMap) heldKeys[(int)game] |= IsKeyDown(key);
        foreach (var (game, _) in KeyMap) input.SetKey(game, heldKeys[(int)game]);
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (byKeyCode.TryGetValue(code, out var game)) input.TapKey(game);

        if (IsGamepadAvailable(0))
        {
            var stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.Length() < StickDeadZone) stick = Vector2.Zero;
            else if (stick.Length() > 1f) stick = Vector2.Normalize(stick);
            input.SetStick(stick);
            foreach (var (game, pad) in PadMap) input.SetGamepadButton(game, IsGamepadButtonDown(0, pad));
        }
        else
        {
            input.SetStick(Vector2.Zero);
            foreach (var (game, _) in PadMap) input.SetGamepadButton(game, false);
        }

        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.AddScrollWheel(wheel);
    }
}
