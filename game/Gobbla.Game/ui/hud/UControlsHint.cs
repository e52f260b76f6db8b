using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>The two lines of the controls hint for one kind of controls.</summary>
public sealed class ControlsHintTexts
{
    /// <summary>How to roll.</summary>
    [EditorField] string roll = "";
    /// <summary>How to dash (and pause).</summary>
    [EditorField] string dash = "";

    public ControlsHintTexts() { }

    public ControlsHintTexts(string roll, string dash)
    {
        this.roll = roll;
        this.dash = dash;
    }

    public string Roll => roll;

    public string Dash => dash;
}

/// <summary>
/// The first minute's hint: on the first level of a new game, once play starts, it names the controls of the device
/// the player uses (and follows a change of device). Each line turns to <see cref="doneColor"/> when the player has
/// done it; once the player has rolled and dashed the hint fades away and is remembered, never to show again.
/// </summary>
public sealed class UControlsHint : Behaviour
{
    const float FadeInDuration = 0.4f;
    const float FadeOutDuration = 0.6f;
    const float DoneLingerSeconds = 0.8f;
    // A stick this far out steers (the joystick's own dead zone lets through less).
    const float SteeringThreshold = 0.2f;

    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly JoystickDirection joystickDirection = null!;

    /// <summary>The display's root; the one among the parents when empty.</summary>
    [EditorField] PlayerUIController? playerUIController;
    /// <summary>Fades the hint in and out; on a child, since this object keeps watching the controls while the hint is hidden.</summary>
    [EditorField] CanvasGroup? rootGroup;
    /// <summary>Says how to roll.</summary>
    [EditorField] Label? rollText;
    /// <summary>Says how to dash.</summary>
    [EditorField] Label? dashText;
    [EditorField] ControlsHintTexts pointerTexts = new("Drag to roll", "Tap DASH to dash");
    /// <summary>The keyboard's lines; {RollUp}, {RollLeft}, {RollDown}, {RollRight}, {Dash} and {Pause} stand for the keys the player bound.</summary>
    [EditorField] ControlsHintTexts keyboardTexts = new("{RollUp}{RollLeft}{RollDown}{RollRight} or arrows to roll", "{Dash} to dash · {Pause} to pause");
    [EditorField] ControlsHintTexts gamepadTexts = new("Left stick to roll", "Bottom button to dash · Start to pause");
    /// <summary>The colour of a line the player has done.</summary>
    [EditorField] Rgba doneColor = new(0.55f, 1f, 0.55f);
    /// <summary>Seconds of steering that count as having rolled.</summary>
    [EditorField] float rollSecondsToLearn = 0.75f;

    readonly InputDeviceWatcher deviceWatcher = new();
    readonly Action onDash;
    readonly Action show;
    readonly Action showTexts;
    GameEvent? dashEvent;
    Tween fadeTween;
    bool isActive, isShown, hasRolled, hasDashed, isDone;
    float steeredSeconds;

    public UControlsHint()
    {
        onDash = OnDash;
        show = Show;
        showTexts = ShowTexts;
    }

    /// <summary>True from the start of play until the hint has faded away, on the level that shows it.</summary>
    public bool IsShown => isShown;

    public bool HasRolled => hasRolled;

    public bool HasDashed => hasDashed;

    public ControlDevice Device => deviceWatcher.Current;

    public string RollText => rollText?.Text ?? "";

    public string DashText => dashText?.Text ?? "";

    public CanvasGroup? RootGroup => rootGroup;

    protected override void Awake() => playerUIController ??= GetComponentInParent<PlayerUIController>();

    protected override void Start()
    {
        // the first level of a new game: no level won yet, not a challenge, and the hint not yet learnt
        bool firstMinute = playerAccount != null && levelController != null && !levelController.IsChallenge
            && playerAccount.CurrentLevel.Value == 0 && !playerAccount.IsControlsHintSeen.Value;
        var ball = playerUIController?.Player;
        if (!firstMinute || ball == null || rootGroup == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        isActive = true;
        rootGroup.Alpha = 0f;
        rootGroup.SceneObject.SetActive(false);
        ShowTexts();
        // keys rebound in the settings (over the pause panel) show at once
        playerAccount!.KeyBindings.OnChanged.Add(showTexts);
        dashEvent = ball.OnDashEvent;
        dashEvent.Add(onDash);
        levelController!.OnGameplayStart(show);
    }

    void Show()
    {
        if (!isActive || isDone || IsDestroyed || rootGroup == null) return;
        isShown = true;
        rootGroup.SceneObject.SetActive(true);
        Fade(1f, FadeInDuration, 0f);
    }

    protected override void Update()
    {
        if (!isActive || isDone) return;
        var input = Scene.Host?.Input;
        if (input != null && deviceWatcher.Observe(input, playerAccount?.KeyBindings)) ShowTexts();
        if (!hasRolled && joystickDirection != null && joystickDirection.Distance > SteeringThreshold)
        {
            steeredSeconds += Time.DeltaTime;
            if (steeredSeconds >= rollSecondsToLearn)
            {
                hasRolled = true;
                if (rollText != null) rollText.Color = doneColor;
                CheckDone();
            }
        }
    }

    void OnDash()
    {
        if (!isActive || hasDashed) return;
        hasDashed = true;
        if (dashText != null) dashText.Color = doneColor;
        CheckDone();
    }

    void CheckDone()
    {
        if (!hasRolled || !hasDashed || isDone) return;
        isDone = true;
        playerAccount.IsControlsHintSeen.Value = true;
        playerAccount.KeyBindings.OnChanged.Remove(showTexts);
        dashEvent?.Remove(onDash);
        if (isShown) Fade(0f, FadeOutDuration, DoneLingerSeconds, hideAfter: true);
        else SceneObject.SetActive(false);
    }

    void Fade(float alpha, float duration, float delay, bool hideAfter = false)
    {
        var group = rootGroup;
        var tweens = Scene.Host?.Tweens;
        if (group == null || tweens == null) return;
        if (fadeTween.IsActive) fadeTween.Kill();
        fadeTween = tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetDelay(delay).SetLink(this);
        if (hideAfter) fadeTween.OnComplete(Hide);
    }

    void Hide()
    {
        isShown = false;
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    void ShowTexts()
    {
        var texts = deviceWatcher.Current switch
        {
            ControlDevice.Keyboard => keyboardTexts,
            ControlDevice.Gamepad => gamepadTexts,
            _ => pointerTexts,
        };
        bool keys = texts == keyboardTexts;
        if (rollText != null) rollText.Text = keys ? WithKeys(texts.Roll) : texts.Roll;
        if (dashText != null) dashText.Text = keys ? WithKeys(texts.Dash) : texts.Dash;
    }

    string WithKeys(string text)
    {
        if (playerAccount == null || !text.Contains('{')) return text;
        foreach (var action in KeyBindings.AllActions)
            text = text.Replace("{" + action + "}", KeyBindings.KeyName(playerAccount.KeyBindings[action]));
        return text;
    }

    protected override void OnDestroy()
    {
        if (isActive) playerAccount?.KeyBindings.OnChanged.Remove(showTexts);
        dashEvent?.Remove(onDash);
        if (fadeTween.IsActive) fadeTween.Kill();
    }
}
