namespace Gobbla.Platform;

/// <summary>
/// The one clock of a host. Game code reads time only from here; nothing reads the wall clock.
/// During a physics step <see cref="DeltaTime"/> answers the physics step length, as per-step code expects.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the physics step length inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, not affected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started, up to and including the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start; the same as unscaled time (headless hosts feed fixed frame times).</summary>
    public double RealTimeSinceStartup => UnscaledTime;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Physics step length in scaled seconds; the time-scale service keeps it at 0.02 × the time scale.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame the clock accepts, in real seconds; longer frames are clamped (a debugger pause, a load).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>Frame rate the window should hold; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 means vertical sync off; 1 means sync every blank.</summary>
    public int VSyncCount { get; set; }

    internal float Accumulator;

    // the last frame time that made sense, stood in for one that does not
    float lastSaneDelta;

    /// <summary>
    /// Starts a frame of <paramref name="unscaledDelta"/> real seconds. A negative one (a clock that went back) counts as 0,
    /// a NaN or infinite one as the last sane frame time, so nothing non-finite reaches the physics; a long one is clamped.
    /// </summary>
    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta)) unscaledDelta = lastSaneDelta;
        else if (unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        lastSaneDelta = unscaledDelta;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one step from the accumulator if one is due; false when none is.</summary>
    internal bool TryBeginFixedStep(int stepsThisFrame)
    {
        float step = FixedDeltaTime;
        if (step <= 0f || Accumulator + 1e-7f < step) return false;
        if (stepsThisFrame >= MaxStepsPerFrame)
        {
            Accumulator = 0f;
            return false;
        }
        Accumulator -= step;
        InFixedStep = true;
        FixedStepCount++;
        return true;
    }

    internal void EndFixedStep()
    {
        FixedTime += FixedDeltaTime;
        InFixedStep = false;
    }
}
