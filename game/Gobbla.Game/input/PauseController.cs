using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// The pause key (Escape unless the player bound another) or the gamepad's Start stops game time and shows the pause
/// panel; pressed again (or Escape), play resumes at the time scale that was in force before. Escape first closes a
/// panel open over play (a task list), and while paused the settings opened over the pause panel. The panel also opens the settings,
/// restarts the level or challenge, goes to the main menu or quits.
/// There is no pausing on the results screen or while a load runs.
/// </summary>
public sealed class PauseController : Behaviour
{
    [Inject] readonly TimeScaleManager timeScaleManager = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;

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
        if (input == null || isLeaving || KeyCapture.IsClaimed(Scene)) return;
        var pauseKey = playerAccount != null ? playerAccount.KeyBindings.Pause : GameKey.Escape;
        bool escape = input.WasKeyPressed(GameKey.Escape);
        bool pauseKeyPressed = input.WasKeyPressed(pauseKey);
        bool start = input.WasGamepadButtonPressed(GamepadButton.Start);
        if (isPaused)
        {
            // Escape first closes the settings opened over the pause panel; like any panel, the pause panel itself
            // closes with Escape too, whatever the pause key
            if (escape && UIElements.USettingsPanel.CloseIn(Scene)) return;
            if (pauseKeyPressed || start || escape) Resume();
            return;
        }
        // Escape first closes a panel open over play (a task list)
        if (escape && UIElements.CloseButtonKey.TryPressTopmost(Scene)) return;
        if (pauseKeyPressed || start) Pause();
    }

    /// <summary>Bound to the settings button: opens the settings over the pause panel.</summary>
    public void OpenSettings() => UIElements.USettingsPanel.OpenIn(Scene);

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
        UIElements.USettingsPanel.CloseIn(Scene);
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
