using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// Escape (or the gamepad's Start) stops game time and shows the pause panel; pressed again, play resumes at the time
/// scale that was in force before. A panel open over play with a close key (a task list) takes Escape first. The panel also restarts the level or challenge, goes to the main menu or quits.
/// There is no pausing on the results screen or while a load runs.
/// </summary>
public sealed class PauseController : Behaviour
{
    [Inject] readonly TimeScaleManager timeScaleManager = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly LevelLoader levelLoader = null!;

    /// <summary>The pause panel, shown while paused.</summary>
    [EditorField] SceneObject? pauseOverlay;
    /// <summary>The desktop steering, which stays quiet while paused.</summary>
    [EditorField] KeyboardJoystick? keyboardJoystick;

    bool isPaused;
    bool isLeaving;
    float timeScaleBeforePause = 1f;

    public bool IsPaused => isPaused;

    /// <summary>The pause of the level being played (the last one enabled), so that nobody searches the level for it.</summary>
    public static PauseController? Current { get; private set; }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Whether a pause may begin now: not on the results screen, not during a load, not once the level is being left.</summary>
    public bool CanPause =>
        !isLeaving && (levelController == null || !levelController.IsLevelEnded) && (levelLoader == null || !levelLoader.IsLoading);

    protected override void Awake() => pauseOverlay?.SetActive(false);

    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || isLeaving) return;
        bool escape = input.WasKeyPressed(GameKey.Escape);
        if (escape || input.WasGamepadButtonPressed(GamepadButton.Start))
        {
            if (isPaused) Resume();
            // Escape first closes a panel open over play (a task list)
            else if (!escape || !UIElements.CloseButtonKey.TryPressTopmost(Scene)) Pause();
        }
    }

    public void Pause()
    {
        if (isPaused || !CanPause) return;
        isPaused = true;
        timeScaleBeforePause = Scene.Clock.TimeScale;
        timeScaleManager?.SetNewScale(0f);
        if (keyboardJoystick != null) keyboardJoystick.Enabled = false;
        pauseOverlay?.SetActive(true);
    }

    /// <summary>Bound to the resume button.</summary>
    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        timeScaleManager?.SetNewScale(timeScaleBeforePause);
        if (keyboardJoystick != null) keyboardJoystick.Enabled = true;
        pauseOverlay?.SetActive(false);
    }

    /// <summary>Bound to the restart button: the level afresh, or the challenge again with its record.</summary>
    public void Restart()
    {
        if (!BeginLeaving()) return;
        if (levelController.IsChallenge)
            levelLoader.ReloadChallenge(levelController.SetStarsCountData as SavedChallengeData, levelController.IsLoadedFromOtherLevel);
        else levelLoader.ReloadLevel(true);
    }

    /// <summary>Bound to the main menu button.</summary>
    public void MainMenu()
    {
        if (BeginLeaving()) levelLoader.LoadMainMenu();
    }

    /// <summary>Bound to the quit button.</summary>
    public void Quit()
    {
        if (Scene.Host is { } host) host.QuitRequested = true;
    }

    // the panel stays up (game time stopped) behind the fade until the load replaces the level
    bool BeginLeaving()
    {
        if (isLeaving || levelLoader == null || levelLoader.IsLoading) return false;
        isLeaving = true;
        return true;
    }
}
