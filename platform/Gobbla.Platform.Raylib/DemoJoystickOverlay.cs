using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>Draws the demo's floating joystick (ring at the anchor, knob under the pointer) while a drag is in progress.</summary>
public sealed class DemoJoystickOverlay(DemoControls controls) : IOverlayPainter
{
    public void Load() { }

    public void Draw(Host host, int screenWidth, int screenHeight)
    {
        if (!controls.Dragging) return;
        float radius = 90f * screenHeight / 960f;
        var anchor = controls.DragAnchor;
        var offset = controls.DragPoint - anchor;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        DrawCircleV(anchor, radius, new Color(255, 255, 255, 50));
        DrawRing(anchor, radius - 4f, radius, 0f, 360f, 64, new Color(255, 255, 255, 150));
        DrawCircleV(anchor + offset, radius * 0.42f, new Color(255, 255, 255, 200));
    }

    public void Unload() { }
}
