namespace Gobbla.Platform;

/// <summary>The physics world as the frame loop sees it: one simulation step, then its callbacks.</summary>
public interface IPhysicsStep
{
    /// <summary>Simulates <paramref name="dt"/> scaled seconds and sends trigger and contact callbacks.</summary>
    void Step(float dt);
}

/// <summary>
/// Owns the clock, the scene, physics and tweens, and runs whole frames:
/// input, physics steps (0..n), per-frame hooks, routines, tweens, animation, after-update hooks, end-of-frame destruction.
/// A window backend calls <see cref="Frame"/> with the real frame time; tests and benchmarks with a fixed one.
/// </summary>
public sealed class Host : IDisposable
{
    public Host()
    {
        Clock = new Clock();
        Scene = new Scene(Clock) { Host = this };
        Tweens = new TweenEngine(Clock);
        Input = new InputState();
        Ui = new UiSystem(this);
        Rendering = new RenderWorld(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new Audio(Clock);
    }

    public Clock Clock { get; }

    public Scene Scene { get; }

    public TweenEngine Tweens { get; }

    /// <summary>The physics world stepped by this host.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The enabled animators, evaluated after the tweens of every frame.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>Pointers, keys and gamepad of the current frame; the backend (or a test) feeds it.</summary>
    public InputState Input { get; }

    /// <summary>The widgets' pointer routing.</summary>
    public UiSystem Ui { get; }

    /// <summary>Haptic pulses of the device.</summary>
    public Haptics Haptics { get; } = new();

    /// <summary>Sound effects and music; silent until a backend is set.</summary>
    public Audio Audio { get; }

    /// <summary>The rendering model a backend draws.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Raised first in every frame: the backend's input has been fed, pointers are routed here.</summary>
    public event Action<Host>? FrameStarted;

    /// <summary>Raised after the per-frame hooks and routines, before tweens, animation and after-update hooks.</summary>
    public event Action<Host>? Updated;

    /// <summary>Raised last in every frame, after pending destructions (the backend draws after it).</summary>
    public event Action<Host>? FrameEnded;

    DataStores? storage;

    /// <summary>The preferences and save records of the data folder; open them first with <see cref="OpenStorage"/>.</summary>
    public DataStores Storage => storage ?? throw new InvalidOperationException("The host's storage is not open: call OpenStorage(dataFolder) first.");

    public bool HasStorage => storage != null;

    /// <summary>Opens the stores of <paramref name="dataFolder"/> (created when missing).</summary>
    public DataStores OpenStorage(string dataFolder) => storage = new DataStores(dataFolder);

    /// <summary>The content folder's library: assets and templates by path, loads by reference.</summary>
    public ContentLibrary? Content { get; set; }

    /// <summary>Set to ask the app to stop after the current frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Raised once when the app is about to stop (window closed, Quit, the end of a run of frames): the last chance to save.</summary>
    public event Action<Host>? Quitting;

    /// <summary>Raised when the window loses the keyboard focus (the player switched away).</summary>
    public event Action<Host>? FocusLost;

    bool quitRaised;

    /// <summary>The app calls this once before it stops; later calls do nothing.</summary>
    public void RaiseQuitting()
    {
        if (quitRaised) return;
        quitRaised = true;
        Quitting?.Invoke(this);
        storage?.Preferences.Flush();
    }

    /// <summary>The window backend calls this when the window loses the focus.</summary>
    public void RaiseFocusLost()
    {
        FocusLost?.Invoke(this);
        storage?.Preferences.Flush();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        var clock = Clock;
        var scene = Scene;
        clock.BeginFrame(unscaledDeltaTime);

        FrameStarted?.Invoke(this);
        Ui.ProcessPointers();
        scene.RunPendingStarts();

        int steps = 0;
        while (clock.TryBeginFixedStep(steps))
        {
            steps++;
            try
            {
                scene.RunFixedPass();
                Physics.Step(clock.FixedDeltaTime);
                scene.Routines.ResumeFixedStep();
            }
            finally
            {
                clock.EndFixedStep();
            }
        }

        scene.RunUpdatePass();
        scene.Routines.ResumeFrame();
        Updated?.Invoke(this);
        Tweens.Tick();
        Animation.Evaluate();
        scene.RunLatePass();
        scene.ProcessDestroyQueue();
        FrameEnded?.Invoke(this);
        Audio.Update();
        storage?.Preferences.FlushIfDue(clock.UnscaledTime);
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length (headless runs, tests, benchmarks).</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Frame(deltaTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(deltaTime);
        }
        return condition();
    }

    /// <summary>Writes preferences still gathered and releases the physics world's native memory; the host is not used after this.</summary>
    public void Dispose()
    {
        storage?.Preferences.Flush();
        Physics.Dispose();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / deltaTime);
        RunFrames(frames, deltaTime);
    }
}
