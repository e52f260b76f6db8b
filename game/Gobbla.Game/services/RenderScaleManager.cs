using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// Adapts the resolution of the 3D view to the machine's speed: measures the frame rate in windows of 0.2 s of
/// real time and steps a level from 1 (render scale 0.8) to 4 (full resolution), kept in the preferences under
/// "renderScaleLevel". Above 59 frames per second the level climbs one step, below 30 it drops one; after every
/// change the measurement rests for 2 s so that only the settled rate is judged.
/// With the player's automatic switch off the level is the player's fixed one and does not move; the manager stays
/// alive then, so that the switch can be turned back on while playing and the frame-rate meter keeps its figure.
/// Lives in the entry scene and registers itself in the global scope for the meter.
/// </summary>
public sealed class RenderScaleManager : Behaviour
{
    public const string LevelPreferenceKey = "renderScaleLevel";
    public const int MinLevel = 1;
    public const int MaxLevel = 4;

    /// <summary>Seconds the measurement rests after the manager starts.</summary>
    public const float StartPause = 1f;

    /// <summary>Seconds the measurement rests after a change of level.</summary>
    public const float ChangePause = 2f;

    static readonly float[] ScaleByLevel = [0f, 0.8f, 0.88f, 0.95f, 1f];

    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>The renderer settings whose render scale is set; the host's when empty.</summary>
    RenderSettings? renderSettings;

    int frameCount;
    float dt;
    float fps;
    bool hasMeasurement;
    /// <summary>Windows per second.</summary>
    float updateRate = 5f;
    int renderScaleLevel = MaxLevel;
    bool paused;
    double resumeAt;
    bool following;
    readonly Action<bool, bool> onAutomaticChanged;
    readonly Action<int, int> onFixedLevelChanged;

    public RenderScaleManager()
    {
        onAutomaticChanged = (automatic, _) => ApplySwitch(automatic);
        onFixedLevelChanged = (level, _) =>
        {
            if (!IsAutomatic) ApplyLevel(ClampLevel(level));
        };
    }

    /// <summary>The render-scale level in use, 1 to 4.</summary>
    public int RenderScaleLevel => renderScaleLevel;

    /// <summary>Whether the level follows the measured frame rate (the player's switch).</summary>
    public bool IsAutomatic => playerAccount?.IsEnabledRenderScale.Value ?? true;

    /// <summary>The rate of the last full window; 0 until <see cref="HasMeasurement"/>.</summary>
    public float Fps => fps;

    /// <summary>False until a whole window of real time has passed: before that there is no rate to show.</summary>
    public bool HasMeasurement => hasMeasurement;

    /// <summary>Whether the measurement rests after a start or a change.</summary>
    public bool IsPaused => paused;

    public RenderSettings? RenderSettings => renderSettings;

    /// <summary>The render scale of <paramref name="level"/>; 0 for a level outside 1 to 4.</summary>
    public static float ScaleOfLevel(int level) => level is >= MinLevel and <= MaxLevel ? ScaleByLevel[level] : 0f;

    protected override void Awake()
    {
        renderSettings ??= Scene.Host?.Rendering.Settings;
        GlobalDependencyScope.ObjectRegistrator.Register(this);
    }

    protected override void Start()
    {
        if (playerAccount == null) Log.Warning($"{SceneObject.Name}: the render scale manager has no player account; the render scale stays automatic and is not remembered.");
        else
        {
            playerAccount.IsEnabledRenderScale.OnValueChanged.Add(onAutomaticChanged);
            playerAccount.FixedRenderScaleLevel.OnValueChanged.Add(onFixedLevelChanged);
            following = true;
        }
        if (IsAutomatic)
        {
            int stored = StoredLevel;
            ApplyLevel(stored == 0 ? MaxLevel : stored);
            Pause(StartPause);
        }
        else ApplyLevel(ClampLevel(playerAccount!.FixedRenderScaleLevel.Value));
    }

    protected override void OnDestroy()
    {
        if (!following) return;
        playerAccount.IsEnabledRenderScale.OnValueChanged.Remove(onAutomaticChanged);
        playerAccount.FixedRenderScaleLevel.OnValueChanged.Remove(onFixedLevelChanged);
    }

    int StoredLevel
    {
        get
        {
            var prefs = Preferences;
            return prefs == null ? 0 : prefs.GetInt(LevelPreferenceKey, 0);
        }
    }

    Preferences? Preferences => playerAccount?.Storage.Preferences ?? (Scene.Host is { HasStorage: true } host ? host.Storage.Preferences : null);

    static int ClampLevel(int level) => Math.Clamp(level, MinLevel, MaxLevel);

    /// <summary>The switch turned while playing: automatic resumes from the stored level; fixed applies the player's level.</summary>
    void ApplySwitch(bool automatic)
    {
        if (automatic)
        {
            int stored = StoredLevel;
            ApplyLevel(stored == 0 ? MaxLevel : stored);
        }
        else ApplyLevel(ClampLevel(playerAccount.FixedRenderScaleLevel.Value));
    }

    /// <summary>Stores the level, sets the render scale from the table (a level outside 1 to 4 leaves it) and rests the measurement.</summary>
    public void ApplyLevel(int level)
    {
        renderScaleLevel = level;
        if (StoredLevel != level || Preferences?.HasKey(LevelPreferenceKey) == false) Preferences?.SetInt(LevelPreferenceKey, level);
        float scale = ScaleOfLevel(level);
        if (scale > 0f && renderSettings != null) renderSettings.RenderScale = scale;
        Pause(ChangePause);
    }

    void Pause(float seconds)
    {
        paused = true;
        resumeAt = Scene.Clock.UnscaledTime + seconds;
    }

    protected override void Update()
    {
        float frame = Scene.Clock.UnscaledDeltaTime;
        if (paused)
        {
            if (Scene.Clock.UnscaledTime < resumeAt) return;
            // resuming starts an empty window with the next frame
            paused = false;
            frameCount = 0;
            dt = 0f;
            return;
        }
        if (!(frame > 0f)) return; // a frame that took no time says nothing about the rate
        frameCount++;
        dt += frame;
        float window = 1f / updateRate;
        if (dt <= window) return;
        fps = frameCount / dt;
        hasMeasurement = true;
        // the next window starts empty: carrying the overshoot into it would count its time twice and read low
        frameCount = 0;
        dt = 0f;
        if (!IsAutomatic) return;
        if (fps > 59f && renderScaleLevel < MaxLevel) ApplyLevel(renderScaleLevel + 1);
        else if (fps < 30f && renderScaleLevel > MinLevel) ApplyLevel(renderScaleLevel - 1);
    }
}
