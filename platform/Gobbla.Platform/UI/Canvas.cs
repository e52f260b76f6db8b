using System.Numerics;

namespace Gobbla.Platform;

/// <summary>How a root canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The scale follows the screen against a reference resolution, matched by width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a tree of widgets, drawn over the 3D view. Canvases draw in <see cref="SortOrder"/> (higher on top);
/// within one, later siblings draw over earlier ones. A canvas under another widget is only a grouping rectangle.
/// </summary>
public sealed class Canvas : Behaviour
{
    [EditorField] int sortOrder;
    [EditorField] CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [EditorField] Vector2 referenceResolution = new(1080f, 1920f);
    [EditorField] float matchWidthOrHeight = 0.5f;
    [EditorField] float constantScaleFactor = 1f;
    /// <summary>
    /// The smallest canvas, in canvas units, on a screen of any shape (0 leaves an axis free): when the matched scale
    /// would make the canvas narrower or shorter than this, the scale drops until it is not. A layout that fits a canvas
    /// of this size at both orientations' reference sizes then fits every screen.
    /// </summary>
    [EditorField] Vector2 minimumSize;

    RectTransform? rect;
    UiSystem? registeredWith;
    internal long RegistrationOrder;

    /// <summary>Draw order among root canvases: higher draws later (on top) and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value;
    }

    /// <summary>0 matches the reference width, 1 the reference height; values between blend (geometrically).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The smallest canvas size in canvas units (see the field); zero on an axis leaves it free.</summary>
    public Vector2 MinimumSize
    {
        get => minimumSize;
        set => minimumSize = Vector2.Max(value, Vector2.Zero);
    }

    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set => constantScaleFactor = value;
    }

    public RectTransform RectTransform => rect ??= EnsureRect();

    /// <summary>A canvas with no widget above it: it covers the screen.</summary>
    public bool IsRootCanvas => IsAttached && Transform.Parent?.SceneObject.GetComponent<RectTransform>() == null;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(ScreenSize);

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var screen = ScreenSize;
            float s = ComputeScaleFactor(screen);
            return s > 0f ? screen / s : screen;
        }
    }

    /// <summary>Canvas units (origin at the canvas centre) to screen pixels.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var screen = ScreenSize;
            return Matrix3x2.CreateScale(ComputeScaleFactor(screen)) * Matrix3x2.CreateTranslation(screen * 0.5f);
        }
    }

    Vector2 ScreenSize => (Scene.Host?.Ui.ScreenSize) ?? new Vector2(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    /// <summary>The scale factor this canvas would have on a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
            return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        float logW = MathF.Log2(screen.X / referenceResolution.X);
        float logH = MathF.Log2(screen.Y / referenceResolution.Y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * matchWidthOrHeight);
        if (minimumSize.X > 0f) scale = MathF.Min(scale, screen.X / minimumSize.X);
        if (minimumSize.Y > 0f) scale = MathF.Min(scale, screen.Y / minimumSize.Y);
        return scale;
    }

    RectTransform EnsureRect()
    {
        var r = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        r.CanvasOnObject = this;
        return r;
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        _ = RectTransform;
        registeredWith = Scene.Host?.Ui;
        registeredWith?.Register(this);
    }

    protected override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }

    /// <summary>Lays the root canvas over the screen; for a canvas at the scene's root the transform follows too.</summary>
    internal void PlaceOnScreen(Vector2 screen)
    {
        float s = ComputeScaleFactor(screen);
        var centre = screen * 0.5f;
        var r = RectTransform;
        r.Pivot = new Vector2(0.5f, 0.5f);
        if (Transform.Parent == null)
        {
            var t = Transform;
            var wanted = new Vector3(centre, 0f);
            if (t.LocalPosition != wanted) t.LocalPosition = wanted;
            var scale = new Vector3(s, s, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
    }
}

/// <summary>Fades, locks or lets the pointer through a whole subtree of widgets; nested groups multiply.</summary>
public sealed class CanvasGroup : Behaviour
{
    [EditorField] float alpha = 1f;
    [EditorField] bool interactable = true;
    [EditorField] bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and sliders below do not react (they still catch the pointer).</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>When false, the pointer passes through the subtree to whatever lies below.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its own rectangle (scroll view viewports).</summary>
public sealed class RectMask : Behaviour
{
}
