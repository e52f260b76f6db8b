using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Base of the widgets the player works (buttons, sliders): the interactable flag, the canvas groups' say,
/// and the colour tints of the hovered, pressed and disabled looks on a target graphic.
/// </summary>
public abstract class Selectable : Behaviour
{
    [EditorField] bool interactable = true;
    [EditorField] Graphic? targetGraphic;
    [EditorField] Rgba normalColor = Rgba.White;
    [EditorField] Rgba pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The tint while the mouse is over the widget (above 1 brightens it).</summary>
    [EditorField] Rgba highlightedColor = new(1.12f, 1.12f, 1.12f, 1f);
    [EditorField] Rgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    RectTransform? rect;
    int pressingPointers;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic that shows the looks; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= SceneObject.GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public Rgba NormalColor { get => normalColor; set => normalColor = value; }

    public Rgba PressedColor { get => pressedColor; set => pressedColor = value; }

    public Rgba DisabledColor { get => disabledColor; set => disabledColor = value; }

    public Rgba HighlightedColor { get => highlightedColor; set => highlightedColor = value; }

    /// <summary>The mouse is over this widget (touches never hover).</summary>
    public bool IsHovered { get; internal set; }

    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable itself, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && RectTransform.GroupInteractable;

    /// <summary>A pointer is held on this widget.</summary>
    public bool IsPressed => pressingPointers > 0;

    protected void BeginPress() => pressingPointers++;

    protected void EndPress()
    {
        if (pressingPointers > 0) pressingPointers--;
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnDisable()
    {
        pressingPointers = 0;
        IsHovered = false;
        ApplyLook();
    }

    /// <summary>Puts the current look on the target graphic; the layout pass calls it every frame.</summary>
    internal void ApplyLook()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
    }
}

/// <summary>A button: a press and a release on it, without a drag, make a click.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [EditorField] UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        BeginPress();
        ApplyLook();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        EndPress();
        ApplyLook();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Scene.Host?.Ui.RaiseButtonClicked(this);
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as the player would.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        Scene.Host?.Ui.RaiseButtonClicked(this);
        onClick.Invoke();
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched from the start to the value and an optional
/// handle placed at the value; pressing or dragging on it sets the value when it is interactable.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [EditorField] RectTransform? fillRect;
    [EditorField] RectTransform? handleRect;
    [EditorField] SliderDirection direction;
    [EditorField] float minValue;
    [EditorField] float maxValue = 1f;
    [EditorField] bool wholeNumbers;
    [EditorField] float value;
    [EditorField] UiEvent<float> onValueChanged = new();

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float MinValue { get => minValue; set { minValue = value; Value = this.value; } }

    public float MaxValue { get => maxValue; set { maxValue = value; Value = this.value; } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Value = this.value; } }

    public UiEvent<float> OnValueChanged => onValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1 between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Stretches the fill and places the handle for the current value; the layout pass calls it every frame.</summary>
    internal void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Axis;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            if (fillRect.AnchorMin != min || fillRect.AnchorMax != max) fillRect.SetAnchors(min, max);
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            if (handleRect.AnchorMin != min || handleRect.AnchorMax != max) handleRect.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>The rectangle the value runs along: the fill's (or handle's) parent, else the slider itself.</summary>
    RectTransform Track => (fillRect?.ParentRect ?? handleRect?.ParentRect) ?? RectTransform;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenToLocalPoint(screen, out var local)) return;
        var r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f) return;
        float t = ((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size;
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        BeginPress();
        ApplyLook();
        SetFromPointer(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        EndPress();
        ApplyLook();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        SetFromPointer(eventData.Position);
    }
}

/// <summary>Raises code-bound events for the pointer on its object: for areas that are not buttons (a task entry, a hold area).</summary>
public sealed class PointerTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [EditorField] UiEvent onPointerDown = new();
    [EditorField] UiEvent onPointerUp = new();
    [EditorField] UiEvent onClick = new();

    public UiEvent OnPointerDownEvent => onPointerDown;

    public UiEvent OnPointerUpEvent => onPointerUp;

    public UiEvent OnClickEvent => onClick;

    /// <summary>The data of the last event, for listeners that want the position.</summary>
    public PointerEventData? LastEvent { get; private set; }

    public void OnPointerDown(PointerEventData eventData) { LastEvent = eventData; onPointerDown.Invoke(); }

    public void OnPointerUp(PointerEventData eventData) { LastEvent = eventData; onPointerUp.Invoke(); }

    public void OnPointerClick(PointerEventData eventData) { LastEvent = eventData; onClick.Invoke(); }
}
