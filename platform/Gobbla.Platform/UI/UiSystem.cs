using System.Numerics;
using System.Runtime.InteropServices;

namespace Gobbla.Platform;

/// <summary>One graphic to draw this frame, in draw order, with what the tree above it says.</summary>
public readonly struct UiDrawItem
{
    public readonly Graphic Graphic;
    /// <summary>The graphic's own space to screen pixels (origin bottom left, +Y up).</summary>
    public readonly Matrix3x2 ToScreen;
    /// <summary>The canvas groups' alpha above the graphic, multiplied.</summary>
    public readonly float GroupAlpha;
    /// <summary>Index into <see cref="UiSystem.ClipRects"/>, or −1 when nothing clips it.</summary>
    public readonly int Clip;
    public readonly bool BlocksRaycasts;
    public readonly Canvas Canvas;

    internal UiDrawItem(Graphic graphic, Matrix3x2 toScreen, float alpha, int clip, bool blocks, Canvas canvas)
    {
        Graphic = graphic;
        ToScreen = toScreen;
        GroupAlpha = alpha;
        Clip = clip;
        BlocksRaycasts = blocks;
        Canvas = canvas;
    }
}

/// <summary>
/// The widgets of one host: lays out every active canvas, keeps the draw list a painter walks, and routes each pointer's
/// press, drag and release to the widgets under it (topmost first: canvas sort order, then later siblings over earlier ones).
/// The host runs <see cref="ProcessPointers"/> at the start of every frame, after the backend fed the input.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<UiDrawItem> drawItems = new();
    readonly List<Rect> clips = new();
    readonly PointerEventData[] pointerData = new PointerEventData[InputState.MaxPointers];
    long registrations;
    long layoutStamp;
    Canvas? visiting;

    public UiSystem(Host host)
    {
        Host = host;
        ScreenSize = new Vector2(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);
        for (int i = 0; i < pointerData.Length; i++) pointerData[i] = new PointerEventData();
    }

    public Host Host { get; }

    /// <summary>The screen (render) size in pixels; the backend sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Measures text for labels; the backend installs one for its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer.Instance;

    /// <summary>The sprites that labels without a sprite set of their own show inline.</summary>
    public SpriteSet? DefaultSprites { get; set; }

    /// <summary>Raised for every click of a button (by a pointer or from code), before the button's own handlers.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>Distance in pixels a held pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Active root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>What to draw, back to front, as of the last layout pass.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(drawItems);

    /// <summary>Counts layout passes; a widget laid out in the last one carries this stamp.</summary>
    internal long LayoutStamp => layoutStamp;

    /// <summary>Clipping rectangles in screen pixels that draw items refer to.</summary>
    public ReadOnlySpan<Rect> ClipRects => CollectionsMarshal.AsSpan(clips);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++registrations;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // ---- layout ----

    /// <summary>Lays out every active root canvas and rebuilds the draw list. Painters call it before drawing.</summary>
    public void UpdateLayout()
    {
        layoutStamp++;
        drawItems.Clear();
        clips.Clear();
        SortCanvases();
        var screen = ScreenSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.PlaceOnScreen(screen);
            var root = canvas.RectTransform;
            FitPass(root);
            visiting = canvas;
            Visit(root, canvas.CanvasToScreen, 1f, true, true, -1, isRoot: true);
            visiting = null;
        }
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    /// <summary>Sizes the layout groups that fit their content, children before parents.</summary>
    static void FitPass(RectTransform node)
    {
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect != null) FitPass(rect);
        }
        var comps = node.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Fit();
    }

    void Visit(RectTransform node, Matrix3x2 parentToScreen, float alpha, bool interactable, bool blocks, int clip, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Matrix3x2 toScreen;
        if (isRoot) toScreen = parentToScreen;
        else
        {
            node.Sync();
            toScreen = RectTransform.LocalMatrix(node.Transform) * parentToScreen;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }

        var rect = node.Rect;
        node.ToScreen = toScreen;
        node.LaidOutRect = rect;
        node.LayoutStamp = layoutStamp;
        node.GroupAlpha = alpha;
        node.GroupInteractable = interactable;
        node.GroupBlocksRaycasts = blocks;
        node.RootCanvas = visiting;
        node.ClipIndex = clip;

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case Graphic graphic when graphic.IsActiveAndEnabled:
                    drawItems.Add(new UiDrawItem(graphic, toScreen, alpha, clip, blocks, visiting!));
                    break;
                case Slider slider when slider.IsActiveAndEnabled:
                    slider.UpdateVisuals();
                    slider.ApplyLook();
                    break;
                case Selectable selectable when selectable.IsActiveAndEnabled:
                    selectable.ApplyLook();
                    break;
                case LayoutGroup layout when layout.IsActiveAndEnabled:
                    layout.Arrange();
                    break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask mask || !mask.IsActiveAndEnabled) continue;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), toScreen);
            corners[1] = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), toScreen);
            corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
            corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), toScreen);
            var bounds = RectTransform.Bounds(corners);
            if (clip >= 0) bounds = Rect.Intersect(bounds, clips[clip]);
            clips.Add(bounds);
            clip = clips.Count - 1;
            break;
        }

        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var childObj = t.GetChild(i).SceneObject;
            if (!childObj.ActiveInHierarchy) continue;
            var childRect = childObj.GetComponent<RectTransform>();
            if (childRect != null) Visit(childRect, toScreen, alpha, interactable, blocks, clip, isRoot: false);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost graphic at a screen point that catches the pointer, as of the last layout pass.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = DrawItems;
        var clipRects = ClipRects;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            var g = item.Graphic;
            if (!item.BlocksRaycasts || !g.RaycastTarget || g.IsDestroyed) continue;
            if (item.Clip >= 0 && !clipRects[item.Clip].Contains(screen)) continue;
            if (!Matrix3x2.Invert(item.ToScreen, out var inverse)) continue;
            if (g.HitTest(Vector2.Transform(screen, inverse))) return g;
        }
        return null;
    }

    /// <summary>Whether any widget catches the pointer at this screen point.</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    /// <summary>Whether the pointer with this id is over a widget this frame (false for an unknown pointer).</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        var data = FindData(pointerId);
        return data != null && data.Hovered != null;
    }

    /// <summary>The event data of a pointer the interface is tracking, or null.</summary>
    public PointerEventData? GetPointerEventData(int pointerId) => FindData(pointerId);

    // ---- routing ----

    /// <summary>Commits the fed input, lays the canvases out and sends this frame's pointer events.</summary>
    internal void ProcessPointers()
    {
        var input = Host.Input;
        input.Commit();
        UpdateLayout();

        var pointers = input.PointerSlots;
        Selectable? mouseOver = null;
        for (int i = 0; i < pointerData.Length; i++) pointerData[i].Seen = false;
        for (int i = 0; i < pointers.Length; i++)
        {
            ref readonly var p = ref pointers[i];
            if (!p.InUse) continue;
            var data = DataFor(p.Id);
            if (data == null) continue;
            data.Seen = true;
            data.Position = p.Position;
            data.Delta = p.Delta;
            var hit = Raycast(p.Position);
            data.Hovered = hit;
            if (p.Id == InputState.MousePointerId && hit != null) mouseOver = hit.SceneObject.GetComponentInParent<Selectable>();

            if (p.Pressed) BeginPress(data, hit, p);
            if (data.IsPressed) Move(data);
            if (p.Released && data.IsPressed) EndPress(data, hit);

            if (p.Id == InputState.MousePointerId && input.ScrollWheel != 0f && hit != null)
            {
                var target = FindHandler<IScrollHandler>(hit.SceneObject);
                if (target != null)
                {
                    data.ScrollDelta = input.ScrollWheel;
                    Send<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
                    data.ScrollDelta = 0f;
                }
            }
        }

        SetHovered(mouseOver);

        // Pointers that vanished without a release (the feeder lost them) end their press quietly.
        for (int i = 0; i < pointerData.Length; i++)
        {
            var data = pointerData[i];
            if (!data.Tracked || data.Seen) continue;
            if (data.IsPressed) EndPress(data, null);
            data.Tracked = false;
        }
    }

    Selectable? hovered;

    /// <summary>The widget the mouse is over gets the hovered look; the one it left loses it.</summary>
    void SetHovered(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, hovered)) return;
        if (hovered != null && !hovered.IsDestroyed)
        {
            hovered.IsHovered = false;
            hovered.ApplyLook();
        }
        hovered = selectable;
        if (hovered == null) return;
        hovered.IsHovered = true;
        hovered.ApplyLook();
    }

    void BeginPress(PointerEventData data, Graphic? hit, in Pointer p)
    {
        data.PressPosition = p.PressPosition;
        data.IsPressed = true;
        data.IsDragging = false;
        data.EligibleForClick = true;
        data.PressedOverUi = hit != null;
        var start = hit?.SceneObject;
        var downTarget = FindHandler<IPointerDownHandler>(start);
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d));
        data.PressTarget = downTarget ?? FindHandler<IPointerClickHandler>(start);
        data.DragTarget = FindHandler<IDragHandler>(start);
        if (data.DragTarget != null)
            Send<IInitializePotentialDragHandler>(data.DragTarget, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Move(PointerEventData data)
    {
        var drag = data.DragTarget;
        if (drag == null || drag.IsDestroyed) return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            data.EligibleForClick = false; // a drag is never a click
            Send<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PressTarget != null && data.PressTarget != drag)
            {
                // The drag takes the pointer over: the pressed widget lets go and will not click.
                Send<IPointerUpHandler>(data.PressTarget, data, static (h, d) => h.OnPointerUp(d));
                data.PressTarget = null;
            }
            Send<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
            return;
        }
        if (data.Delta != Vector2.Zero) Send<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    void EndPress(PointerEventData data, Graphic? hit)
    {
        var press = data.PressTarget;
        if (press != null) Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        if (press != null && data.EligibleForClick && hit != null && FindHandler<IPointerClickHandler>(hit.SceneObject) == press)
            Send<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        if (data.IsDragging && data.DragTarget != null)
            Send<IEndDragHandler>(data.DragTarget, data, static (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.IsDragging = false;
        data.EligibleForClick = false;
        data.PressTarget = null;
        data.DragTarget = null;
    }

    PointerEventData? FindData(int id)
    {
        foreach (var d in pointerData)
            if (d.Tracked && d.PointerId == id) return d;
        return null;
    }

    PointerEventData? DataFor(int id)
    {
        var found = FindData(id);
        if (found != null) return found;
        foreach (var d in pointerData)
        {
            if (d.Tracked) continue;
            d.Reset(id);
            d.Tracked = true;
            return d;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents that has an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var obj = start; obj != null; obj = obj.Transform.Parent?.SceneObject)
        {
            if (obj.IsDestroyed) return null;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) return obj;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on <paramref name="target"/>.</summary>
    static void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(handler, data); }
            catch (Exception e) { target.Scene.ReportException(e, b); }
        }
    }
}
