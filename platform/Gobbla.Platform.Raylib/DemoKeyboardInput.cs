using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>The demo's steering, as <see cref="DemoKeyboardInput"/> read it this frame.</summary>
public sealed class DemoControls
{
    /// <summary>Steering, x to the right and y forward, length at most 1.</summary>
    public Vector2 Move;

    /// <summary>A drag is in progress: its anchor and current point in window pixels.</summary>
    public bool Dragging;
    public Vector2 DragAnchor;
    public Vector2 DragPoint;

    /// <summary>Whether the player has touched a key or the mouse since the start.</summary>
    public bool AnyInputSeen;
}

/// <summary>
/// Keyboard (WASD, arrows) and mouse-drag steering for the demo, like a floating touch joystick:
/// pressing anchors the stick, dragging away from the anchor steers, releasing lets go.
/// </summary>
public sealed class DemoKeyboardInput : IInputSource
{
    /// <summary>Drag distance, in pixels of a 960-pixel-high window, that gives full steering.</summary>
    public float JoystickRadius { get; set; } = 90f;

    public DemoControls Controls { get; } = new();

    public void Poll(Host host)
    {
        var c = Controls;
        var keys = Vector2.Zero;
        if (IsKeyDown(KeyboardKey.W) || IsKeyDown(KeyboardKey.Up)) keys.Y += 1f;
        if (IsKeyDown(KeyboardKey.S) || IsKeyDown(KeyboardKey.Down)) keys.Y -= 1f;
        if (IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right)) keys.X += 1f;
        if (IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left)) keys.X -= 1f;

        var mouse = GetMousePosition();
        // a press on a widget is the widget's, not the stick's
        bool overUi = host.Ui.IsPointerOverUi(new Vector2(mouse.X, GetScreenHeight() - mouse.Y));
        if (IsMouseButtonPressed(MouseButton.Left) && !overUi)
        {
            c.Dragging = true;
            c.DragAnchor = mouse;
        }
        if (!IsMouseButtonDown(MouseButton.Left)) c.Dragging = false;
        c.DragPoint = mouse;

        var move = keys;
        if (c.Dragging)
        {
            float radius = JoystickRadius * GetScreenHeight() / 960f;
            var d = (mouse - c.DragAnchor) / MathF.Max(1f, radius);
            move += new Vector2(d.X, -d.Y); // screen y points down, forward is up
        }
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        c.Move = move;
        if (keys != Vector2.Zero || c.Dragging) c.AnyInputSeen = true;
    }
}
