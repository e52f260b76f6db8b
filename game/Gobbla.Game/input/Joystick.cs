using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>Which axes a joystick reads.</summary>
public enum AxisOptions
{
    Both,
    Horizontal,
    Vertical,
}

/// <summary>
/// An on-screen stick: a ring and a knob inside a canvas. Drags of the owning pointer move the knob and set the
/// 2D deflection (0 to 1), with a dead zone, an axis option and optional snapping of each axis.
/// </summary>
public abstract class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [EditorField] float handleRange = 1f;
    [EditorField] float deadZone;
    [EditorField] AxisOptions axisOptions = AxisOptions.Both;
    [EditorField] bool snapX;
    [EditorField] bool snapY;
    [EditorField] protected RectTransform? background;
    [EditorField] RectTransform? handle;

    protected int activePointerId = -1;
    Vector2 input;
    Canvas? canvas;
    bool warnedNoSize;

    public float HandleRange { get => handleRange; set => handleRange = MathF.Abs(value); }

    public float DeadZone { get => deadZone; set => deadZone = MathF.Abs(value); }

    public AxisOptions AxisOptions { get => axisOptions; set => axisOptions = value; }

    public bool SnapX { get => snapX; set => snapX = value; }

    public bool SnapY { get => snapY; set => snapY = value; }

    public RectTransform? Background => background;

    public RectTransform? Handle => handle;

    /// <summary>The pointer that owns the stick, −1 when none.</summary>
    public int ActivePointerId => activePointerId;

    /// <summary>The raw deflection, before snapping.</summary>
    public Vector2 Input => input;

    public float Horizontal => snapX ? Snap(input.X, isX: true) : input.X;

    public float Vertical => snapY ? Snap(input.Y, isX: false) : input.Y;

    /// <summary>The deflection with snapped axes replaced.</summary>
    public Vector2 Direction => new(Horizontal, Vertical);

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas == null) Log.Error("The Joystick is not placed inside a canvas");
        var centre = new Vector2(0.5f, 0.5f);
        if (background != null) background.Pivot = centre;
        if (handle != null)
        {
            handle.AnchorMin = centre;
            handle.AnchorMax = centre;
            handle.Pivot = centre;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != activePointerId || background == null) return;
        var c = background.Position;
        var h = background.Size * 0.5f;
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        if (!(h.X * scale > 0f) || !(h.Y * scale > 0f))
        {
            if (!warnedNoSize)
            {
                warnedNoSize = true;
                Log.Warning($"{SceneObject.Name}: the joystick's ring {background.Name} has no size; the stick stays at rest.");
            }
            input = Vector2.Zero;
            return;
        }
        var value = (eventData.Position - c) / (h * scale);
        if (axisOptions == AxisOptions.Horizontal) value.Y = 0f;
        else if (axisOptions == AxisOptions.Vertical) value.X = 0f;
        float length = value.Length();
        if (length <= deadZone) value = Vector2.Zero;
        else if (length > 1f) value /= length;
        input = value;
        if (handle != null) handle.AnchoredPosition = input * h * handleRange;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        input = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    float Snap(float value, bool isX)
    {
        if (value == 0f) return 0f;
        float sign = value > 0f ? 1f : -1f;
        if (axisOptions != AxisOptions.Both) return sign;
        float angle = input.Length() < 1e-5f ? 0f : MathF.Acos(Math.Clamp(input.Y / input.Length(), -1f, 1f)) * MathUtil.Rad2Deg;
        if (isX) return angle < 22.5f || angle > 157.5f ? 0f : sign;
        return angle <= 67.5f || angle >= 112.5f ? sign : 0f;
    }
}

/// <summary>
/// The steering stick: shows up under the finger that touches its area, follows the drag, vanishes on release,
/// and publishes its direction to the shared <see cref="JoystickDirection"/> once a frame while held.
/// Other fingers are ignored while one owns it.
/// </summary>
public sealed class FloatingJoystick : Joystick
{
    [Inject] readonly JoystickDirection joystickDirection = null!;

    Routine? publisher;

    public JoystickDirection JoystickDirection => joystickDirection;

    /// <summary>True while a finger owns the stick.</summary>
    public bool IsHeld => activePointerId != -1;

    protected override void Start()
    {
        base.Start();
        background?.SceneObject.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (activePointerId != -1) return;
        activePointerId = eventData.PointerId;
        if (background != null)
        {
            background.SceneObject.SetActive(true);
            background.Position = eventData.Position;
        }
        base.OnPointerDown(eventData);
        publisher = StartRoutine(ProcessUpdatingJoystickDirection());
        joystickDirection?.DoJoystickDown();
    }

    IEnumerator ProcessUpdatingJoystickDirection()
    {
        // once per frame: a routine started during pointer routing is resumed again later in that same frame
        long lastFrame = -1;
        while (true)
        {
            long frame = Time.FrameCount;
            if (frame != lastFrame)
            {
                lastFrame = frame;
                joystickDirection?.SetValue(Direction);
            }
            yield return null;
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != activePointerId) return;
        background?.SceneObject.SetActive(false);
        base.OnPointerUp(eventData);
        if (publisher != null) StopRoutine(publisher);
        publisher = null;
        joystickDirection?.SetValue(Vector2.Zero);
        joystickDirection?.DoJoystickUp();
        activePointerId = -1;
    }
}
