/*
 * Scrolls a content rectangle inside a clipping viewport by rewriting the content's anchored
 * position. A drag records its starting points, then places the content from them on each move,
 * while LateUpdate measures the resulting speed. Once the drag ends, LateUpdate uses that speed to
 * coast, or springs the content back to an edge. Drag, wheel and coasting share one edge rule,
 * Offset, which returns the correction still needed and is zero when the content sits within
 * bounds. The normalized positions bypass that rule and place the content directly from the two
 * rectangles.
 */
using System.Numerics;

namespace Gobbla.Platform;

public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges with growing resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport onto a larger content rectangle, moved by dragging (with inertia after release) and by the wheel.
/// The content is a child of the viewport; the viewport clips what lies outside it.
/// Motion runs on real time, so lists scroll the same while the game is slowed.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [EditorField] RectTransform? content;
    [EditorField] RectTransform? viewport;
    [EditorField] bool horizontal;
    [EditorField] bool vertical = true;
    [EditorField] ScrollMovement movementType = ScrollMovement.Elastic;
    [EditorField] float elasticity = 0.1f;
    [EditorField] bool inertia = true;
    [EditorField] float decelerationRate = 0.135f;
    [EditorField] float scrollSensitivity = 40f;

    RectTransform? rect;
    /// <summary>
    /// Measured by LateUpdate while dragging and consumed by it afterwards, so whatever places the
    /// content deliberately has to zero it or the content drifts on.
    /// </summary>
    Vector2 velocity;
    bool dragging;
    /// <summary>
    /// Id of the pointer that owns the drag, -1 when there is none; moves and releases of other
    /// pointers are ignored.
    /// </summary>
    int dragPointer = -1;
    /// <summary>
    /// In the viewport's local space, so a drag keeps pace with the pointer whatever the canvas
    /// scale.
    /// </summary>
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 previousPosition;
    /// <summary>
    /// False until LateUpdate has stored a first position; without it the first measured speed
    /// would be taken against (0, 0).
    /// </summary>
    bool hasPrevious;

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The clipping rectangle; the scroll view's own when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? RectTransform;
        set { viewport = value; EnsureMask(); }
    }

    public bool Horizontal { get => horizontal; set => horizontal = value; }

    public bool Vertical { get => vertical; set => vertical = value; }

    public ScrollMovement MovementType { get => movementType; set => movementType = value; }

    /// <summary>Seconds the content takes to spring back (roughly) after being pulled past an edge.</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }

    public bool Inertia { get => inertia; set => inertia = value; }

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        _ = RectTransform;
        EnsureMask();
    }

    void EnsureMask()
    {
        // The Viewport setter can run before the component is attached, when there is no object to
        // look up; Awake calls this again.
        if (!IsAttached) return;
        var vp = Viewport.SceneObject;
        if (vp.GetComponent<RectMask>() == null) vp.AddComponent<RectMask>();
    }

    protected override void OnDisable()
    {
        // Dropping the drag here makes later events of the same pointer do nothing, and zero
        // velocity keeps the content from coasting when enabled again.
        dragging = false;
        dragPointer = -1;
        velocity = Vector2.Zero;
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>0 shows the bottom of the content, 1 its top (when the content is taller than the viewport).</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(1, value);
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(0, value);
    }

    float NormalizedPosition(int axis)
    {
        if (content == null) return 0f;
        var view = Viewport.Rect;
        var bounds = ContentBounds(content.AnchoredPosition);
        float hidden = Get(bounds.Size, axis) - Get(view.Size, axis);
        // With nothing hidden the division below would be by zero or flip sign, so the answer is
        // only 0 or 1, depending on whether the content starts below the view's lower edge.
        if (hidden <= 0f) return Get(view.Min, axis) > Get(bounds.Min, axis) ? 1f : 0f;
        // With a view from 0 to 200 and content 500 tall, hidden is 300; content starting at -300
        // shows its top and gives 300 / 300 = 1.
        return (Get(view.Min, axis) - Get(bounds.Min, axis)) / hidden;
    }

    void SetNormalizedPosition(int axis, float n)
    {
        if (content == null) return;
        var view = Viewport.Rect;
        var pos = content.AnchoredPosition;
        var bounds = ContentBounds(pos);
        float hidden = Get(bounds.Size, axis) - Get(view.Size, axis);
        // Content that fits gets hidden raised to 0, so its lower or left edge lands on the view's
        // whatever n is. n itself is not clamped.
        float wantedMin = Get(view.Min, axis) - n * MathF.Max(0f, hidden);
        float shift = wantedMin - Get(bounds.Min, axis);
        Set(ref pos, axis, Get(pos, axis) + shift);
        content.AnchoredPosition = pos;
        velocity = Vector2.Zero;
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A second pointer can't take over a running drag.
        if (content == null || dragging) return;
        if (!Viewport.ScreenToLocalPoint(eventData.Position, out pointerStart)) return;
        dragging = true;
        dragPointer = eventData.PointerId;
        contentStart = content.AnchoredPosition;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.PointerId != dragPointer || content == null) return;
        if (!Viewport.ScreenToLocalPoint(eventData.Position, out var local)) return;
        var delta = local - pointerStart;
        // Measured from the start of the drag rather than the last event, so the edge resistance
        // below applies to the whole pull once and doesn't compound.
        var pos = contentStart + delta;
        if (!horizontal) pos.X = content.AnchoredPosition.X;
        if (!vertical) pos.Y = content.AnchoredPosition.Y;
        var offset = Offset(pos);
        if (movementType == ScrollMovement.Clamped) pos += offset;
        else if (movementType == ScrollMovement.Elastic)
        {
            var view = Viewport.Rect.Size;
            for (int a = 0; a < 2; a++)
            {
                float o = Get(offset, a);
                // pos + o is the edge itself; subtracting the damped pull puts back part of the
                // overshoot. Pulled 100 past the edge of a 200 view, o is -100 and the content
                // rests about 43 past it.
                if (o != 0f) Set(ref pos, a, Get(pos, a) + o - RubberBand(o, Get(view, a)));
            }
        }
        content.AnchoredPosition = pos;
    }

    /// <summary>
    /// Leaves velocity alone, since LateUpdate coasts on it from the next frame.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != dragPointer) return;
        dragging = false;
        dragPointer = -1;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var pos = content.AnchoredPosition;
        // Y points up, so a positive delta lowers the content and reveals what is above. The wheel
        // drives the horizontal axis only when vertical scrolling is off.
        if (vertical) pos.Y -= eventData.ScrollDelta * scrollSensitivity;
        else if (horizontal) pos.X += eventData.ScrollDelta * scrollSensitivity;
        // Elastic content may overshoot here; LateUpdate pulls it back.
        if (movementType == ScrollMovement.Clamped) pos += Offset(pos);
        content.AnchoredPosition = pos;
    }

    // ---- motion ----

    protected override void LateUpdate()
    {
        if (content == null || content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        // The drag branch divides by dt.
        if (dt <= 0f) return;
        var pos = content.AnchoredPosition;
        if (!dragging)
        {
            var offset = Offset(pos);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int a = 0; a < 2; a++)
                {
                    float o = Get(offset, a);
                    float v = Get(velocity, a);
                    float p = Get(pos, a);
                    if (movementType == ScrollMovement.Elastic && o != 0f)
                    {
                        float target = p + o;
                        p = MathUtil.SmoothDamp(p, target, ref v, elasticity, dt);
                        // Snapping the last 0.05 units ends the spring's ever slower approach, so
                        // Offset becomes zero and the motion can stop.
                        if (MathF.Abs(target - p) < 0.05f) { p = target; v = 0f; }
                        else if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the decay independent of frame rate: at
                        // 0.135, two half-second steps keep about 0.367 each, 0.135 together.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    Set(ref pos, a, p);
                    Set(ref velocity, a, v);
                }
                if (movementType == ScrollMovement.Clamped)
                {
                    // Checked again after the move, because coasting may just have crossed an
                    // edge; the speed on that axis is dropped so it doesn't keep pushing.
                    var o = Offset(pos);
                    if (o.X != 0f) velocity.X = 0f;
                    if (o.Y != 0f) velocity.Y = 0f;
                    pos += o;
                }
                if (!horizontal) { pos.X = content.AnchoredPosition.X; velocity.X = 0f; }
                if (!vertical) { pos.Y = content.AnchoredPosition.Y; velocity.Y = 0f; }
                content.AnchoredPosition = pos;
            }
        }
        else if (inertia && hasPrevious)
        {
            var measured = (pos - previousPosition) / dt;
            // Blends towards the measured speed to smooth out jitter: a 0.02 s frame takes 20% of
            // the difference, and frames of 0.1 s or more take all of it.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        previousPosition = pos;
        hasPrevious = true;
    }

    /// <summary>The content's rectangle in the viewport's space if its anchored position were <paramref name="anchored"/>.</summary>
    Rect ContentBounds(Vector2 anchored)
    {
        // Callers check content for null first. The anchor reference is in the space of the
        // content's parent, so the result compares with Viewport.Rect only while the content is a
        // direct child of the viewport. Local scale counts, rotation doesn't.
        var c = content!;
        var r = c.Rect;
        var s = c.Transform.LocalScale;
        var pivotPos = c.AnchorReference() + anchored;
        return new Rect(pivotPos.X + r.X * s.X, pivotPos.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
    }

    /// <summary>How far the content must move to sit inside its bounds; content smaller than the view stays at its pivot's side.</summary>
    Vector2 Offset(Vector2 anchored)
    {
        if (movementType == ScrollMovement.Unrestricted || content == null) return Vector2.Zero;
        var view = Viewport.Rect;
        var b = ContentBounds(anchored);
        var pivot = content.Pivot;
        var result = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            // A disabled axis never asks for a correction, so content lying outside the view there
            // stays put.
            if (a == 0 ? !horizontal : !vertical) continue;
            float min = Get(b.Min, a), max = Get(b.Max, a);
            float viewMin = Get(view.Min, a), viewMax = Get(view.Max, a);
            float excess = (viewMax - viewMin) - (max - min);
            // Widens smaller content to the view's size around its pivot, so the edge tests below
            // align it. In a view 0 to 100, content at 30 to 90 with pivot 1 counts as -10 to 90
            // and moves up 10, touching the top.
            if (excess > 0f)
            {
                min -= excess * Get(pivot, a);
                max += excess * (1f - Get(pivot, a));
            }
            float o = 0f;
            if (min > viewMin) o = viewMin - min;
            else if (max < viewMax) o = viewMax - max;
            Set(ref result, a, o);
        }
        return result;
    }

    /// <summary>
    /// Keeps the sign of the stretch and grows towards viewSize without reaching it. A view without
    /// size gives 0, which holds the content at its edge.
    /// </summary>
    static float RubberBand(float overStretch, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }
}
