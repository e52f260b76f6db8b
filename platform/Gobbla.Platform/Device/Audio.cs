namespace Gobbla.Platform;

/// <summary>The game's sound effects; a backend makes one sound for each.</summary>
public enum SoundCue
{
    /// <summary>An object picked up; its pitch says how big it was.</summary>
    PickUp,
    /// <summary>The ball grew a stage.</summary>
    StageUp,
    /// <summary>An object leaves the ball for a black hole or a gate.</summary>
    Suction,
    /// <summary>An object reached the bottom of a black hole or landed in a gate.</summary>
    Delivery,
    /// <summary>Money earned.</summary>
    Money,
    /// <summary>The level is over: its results screen comes.</summary>
    Win,
    /// <summary>A button pressed.</summary>
    UiClick,
}

/// <summary>What makes the sounds heard: the window's audio device. Every call comes from the game's thread.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the cue's sound at <paramref name="volume"/> (0 to 1, the master and effects volumes already applied) and <paramref name="pitch"/> (1 as made).</summary>
    void Play(SoundCue cue, float volume, float pitch);

    /// <summary>The music's volume, 0 to 1, the master volume already applied.</summary>
    void SetMusicVolume(float volume);

    void StartMusic();

    void StopMusic();

    /// <summary>Once a frame: keeps the music stream fed.</summary>
    void Update();
}

/// <summary>
/// Sound effects and the music loop, with the master, effects and music volumes. Without a backend (a headless run,
/// a machine without an audio device) nothing is heard, but the cues are counted all the same, as
/// <see cref="Haptics"/> counts its pulses, so tests read what would have played.
/// <para>
/// A burst of cues cannot flood the device: each cue starts at most once a frame, and a cue may be given a minimum
/// spacing in real seconds (<see cref="SetMinInterval"/>); cues refused so are counted in <see cref="Skipped"/>.
/// Playing allocates nothing.
/// </para>
/// </summary>
public sealed class Audio
{
    public static readonly int CueCount = Enum.GetValues<SoundCue>().Length;

    readonly Clock clock;
    readonly int[] counts = new int[CueCount];
    readonly float[] lastPitch = new float[CueCount];
    readonly float[] lastVolume = new float[CueCount];
    readonly long[] lastFrame = new long[CueCount];
    readonly double[] lastTime = new double[CueCount];
    readonly double[] minInterval = new double[CueCount];
    IAudioBackend? backend;
    float masterVolume = 1f, effectsVolume = 1f, musicVolume = 1f;
    bool enabled = true;
    bool musicWanted;

    public Audio(Clock clock)
    {
        this.clock = clock;
        Array.Fill(lastFrame, -1L);
        Array.Fill(lastTime, double.NegativeInfinity);
        Array.Fill(lastPitch, 1f);
    }

    /// <summary>The device's backend; none plays nothing. Setting one hands it the current volumes and music.</summary>
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            backend?.StopMusic();
            backend = value;
            backend?.SetMusicVolume(EffectiveMusicVolume);
            if (IsMusicPlaying) backend?.StartMusic();
        }
    }

    /// <summary>Off plays no cue and holds the music; on again resumes it.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!musicWanted) return;
            if (value) backend?.StartMusic();
            else backend?.StopMusic();
        }
    }

    /// <summary>0 to 1; scales the effects and the music.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Clamp01(value, masterVolume);
            backend?.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    /// <summary>0 to 1, for every cue.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Clamp01(value, effectsVolume);
    }

    /// <summary>0 to 1, for the music loop.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp01(value, musicVolume);
            backend?.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    /// <summary>The music's volume as heard: music × master.</summary>
    public float EffectiveMusicVolume => musicVolume * masterVolume;

    /// <summary>The music was started and sound is on.</summary>
    public bool IsMusicPlaying => musicWanted && enabled;

    /// <summary>Cues refused by the once-a-frame rule or a minimum spacing.</summary>
    public int Skipped { get; private set; }

    /// <summary>
    /// Plays <paramref name="cue"/> at <paramref name="pitch"/> and <paramref name="volume"/> (0 to 1, before the
    /// effects and master volumes); false when sound is off or the cue was refused (see the class comment).
    /// </summary>
    public bool Play(SoundCue cue, float pitch = 1f, float volume = 1f)
    {
        if (!enabled) return false;
        int i = (int)cue;
        long frame = clock.FrameCount;
        double now = clock.UnscaledTime;
        if (lastFrame[i] == frame || now - lastTime[i] < minInterval[i])
        {
            Skipped++;
            return false;
        }
        lastFrame[i] = frame;
        lastTime[i] = now;
        counts[i]++;
        lastPitch[i] = pitch;
        float heard = Clamp01(volume, 0f) * effectsVolume * masterVolume;
        lastVolume[i] = heard;
        if (heard > 0f && pitch > 0f) backend?.Play(cue, heard, pitch);
        return true;
    }

    /// <summary>Starts the music loop (again from where the backend keeps it).</summary>
    public void StartMusic()
    {
        if (musicWanted) return;
        musicWanted = true;
        if (enabled) backend?.StartMusic();
    }

    public void StopMusic()
    {
        if (!musicWanted) return;
        musicWanted = false;
        backend?.StopMusic();
    }

    /// <summary>The least real time between two starts of <paramref name="cue"/>; 0 leaves only the once-a-frame rule.</summary>
    public void SetMinInterval(SoundCue cue, double seconds) => minInterval[(int)cue] = Math.Max(0.0, seconds);

    /// <summary>The host calls this once at the end of every frame.</summary>
    public void Update() => backend?.Update();

    /// <summary>How often <paramref name="cue"/> played.</summary>
    public int Count(SoundCue cue) => counts[(int)cue];

    /// <summary>The pitch <paramref name="cue"/> last played at (1 before it ever played).</summary>
    public float LastPitch(SoundCue cue) => lastPitch[(int)cue];

    /// <summary>The volume <paramref name="cue"/> was last heard at, all volumes applied.</summary>
    public float LastVolume(SoundCue cue) => lastVolume[(int)cue];

    /// <summary>A volume within 0..1; a value that is not a number keeps <paramref name="fallback"/>.</summary>
    static float Clamp01(float value, float fallback) => float.IsNaN(value) ? fallback : Math.Clamp(value, 0f, 1f);
}
