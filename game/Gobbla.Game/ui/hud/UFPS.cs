using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The frame-rate meter: a small label with the rate the render scale manager measured ("60 FPS"), refreshed a few
/// times a second; "-- FPS" until a rate has been measured, "240+ FPS" above that. The texts are made once, so a refresh allocates nothing.
/// </summary>
public sealed class UFPS : Behaviour
{
    public const string NoRateText = "-- FPS";
    const int MaxCachedRate = 240;

    static string[]? texts;

    static readonly List<RenderScaleManager> found = new();

    /// <summary>The manager whose rate is shown; the entry scene's when empty (looked up once, when the meter starts).</summary>
    [EditorField] RenderScaleManager? renderScaleManager;

    /// <summary>Shows the rate.</summary>
    [EditorField] Label? fpsText;
    /// <summary>Refreshes per second.</summary>
    [EditorField] float refreshRate = 4f;

    double nextRefresh;
    int shown = int.MinValue;

    public Label? FpsText => fpsText;

    protected override void Awake()
    {
        fpsText ??= GetComponent<Label>();
        texts ??= MakeTexts(); // made with the display, not with its first figure in the middle of play
    }

    protected override void Start()
    {
        if (renderScaleManager != null) return;
        // a scene without the manager (a test's, a tool's) shows no rate rather than asking the scope for one it lacks
        Scene.FindObjectsOfType(found);
        renderScaleManager = found.Count > 0 ? found[0] : null;
        found.Clear();
    }

    protected override void OnEnable()
    {
        nextRefresh = 0;
        shown = int.MinValue;
    }

    protected override void Update()
    {
        if (Scene.Clock.UnscaledTime < nextRefresh) return;
        nextRefresh = Scene.Clock.UnscaledTime + 1.0 / Math.Max(0.1f, refreshRate);
        Refresh();
    }

    void Refresh()
    {
        if (fpsText == null) return;
        var manager = renderScaleManager;
        int rate = manager != null && manager.HasMeasurement ? (int)MathF.Round(manager.Fps) : -1;
        if (rate == shown) return;
        shown = rate;
        fpsText.Text = TextOf(rate);
    }

    /// <summary>"N FPS" for a measured rate ("240+ FPS" above 240), <see cref="NoRateText"/> for none (a negative rate).</summary>
    public static string TextOf(int rate)
    {
        if (rate < 0) return NoRateText;
        texts ??= MakeTexts();
        return texts[Math.Min(rate, MaxCachedRate + 1)];
    }

    static string[] MakeTexts()
    {
        var all = new string[MaxCachedRate + 2];
        for (int i = 0; i <= MaxCachedRate; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        all[MaxCachedRate + 1] = MaxCachedRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+ FPS";
        return all;
    }
}
