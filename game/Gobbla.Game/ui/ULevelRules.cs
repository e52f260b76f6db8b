using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>The views of the level's rules: the timer, shown only in a level with an enabled countdown.</summary>
public sealed class ULevelRules : Behaviour
{
    [Inject] readonly LevelController levelController = null!;

    /// <summary>The countdown's view.</summary>
    [EditorField] UTimeRule? timeRule;

    public UTimeRule? TimeRule => timeRule;

    public void Initialize()
    {
        timeRule?.SceneObject.SetActive(false);
        var rules = levelController.LevelRulesHandler;
        if (!rules.HasRules || timeRule == null) return;
        foreach (var rule in rules.CurrentRuleHandlers)
        {
            if (rule is not TimeRuleHandler timer) continue;
            timeRule.Activate(timer);
            levelController.OnGameplayStart(timeRule.MoveToGameplayPosition);
        }
    }
}

/// <summary>
/// The countdown on screen: the time left with at most one decimal, a pulsing "hurry up" in the last five seconds and
/// "time's up" at the end. Before play the panel waits at its start marker and slides into place when play starts.
/// </summary>
public sealed class UTimeRule : Behaviour
{
    public const float HurryUpTime = 5f;
    const float MoveToGameplayDuration = 0.5f;

    /// <summary>Shows the seconds left.</summary>
    [EditorField] Label? timeLeftText;
    /// <summary>The timer's panel, which moves and pulses.</summary>
    [EditorField] RectTransform? timerBarTransform;
    /// <summary>Where the panel waits before play: a sibling of the panel with the same anchors.</summary>
    [EditorField] RectTransform? startBarTransform;
    [EditorField] RectTransform? hurryUpTextTransform;
    [EditorField] RectTransform? timesUpTextTransform;

    bool isActivated;
    bool isHurryUpAnimationActivated;
    bool isTimeUp;
    TimeRuleHandler? handler;
    // the panel's anchored position during play (the start marker shares its anchors)
    Vector2 startedBarGameplayPosition;
    Action? refresh;
    int shownTenths = int.MinValue;

    public bool IsActivated => isActivated;

    public bool IsHurryUpAnimationActivated => isHurryUpAnimationActivated;

    public bool IsTimeUp => isTimeUp;

    public string TimeLeftText => timeLeftText?.Text ?? "";

    public RectTransform? TimerBar => timerBarTransform;

    /// <summary>Where the panel sits during play.</summary>
    public Vector2 GameplayPosition => startedBarGameplayPosition;

    public RectTransform? HurryUpCaption => hurryUpTextTransform;

    public RectTransform? TimesUpCaption => timesUpTextTransform;

    protected override void Awake()
    {
        if (hurryUpTextTransform != null) hurryUpTextTransform.Transform.LocalScale = Vector3.Zero;
        if (timesUpTextTransform != null) timesUpTextTransform.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Shows the view for <paramref name="timeRuleHandler"/> and starts refreshing it every late frame; once.</summary>
    public void Activate(TimeRuleHandler timeRuleHandler)
    {
        if (isActivated) return;
        isActivated = true;
        SceneObject.SetActive(true);
        if (timerBarTransform != null)
        {
            startedBarGameplayPosition = timerBarTransform.AnchoredPosition;
            if (startBarTransform != null) timerBarTransform.AnchoredPosition = startBarTransform.AnchoredPosition;
        }
        handler = timeRuleHandler;
        refresh ??= Refresh;
        UpdateTransmitter.OnLateUpdate.Remove(refresh);
        UpdateTransmitter.OnLateUpdate.Add(refresh);
        Refresh();
    }

    /// <summary>Slides the panel from its waiting place to its place during play.</summary>
    public void MoveToGameplayPosition()
    {
        if (timerBarTransform == null || IsDestroyed || Scene.Host == null) return;
        var bar = timerBarTransform;
        Scene.Host.Tweens.To(() => bar.AnchoredPosition, p => bar.AnchoredPosition = p, startedBarGameplayPosition, MoveToGameplayDuration)
            .SetTarget(bar.Transform);
    }

    void Refresh()
    {
        if (handler == null || isTimeUp) return;
        float t = handler.TimeLeft;
        // the label changes only when the shown tenth does, so a frame formats nothing
        int tenths = (int)Math.Round(Math.Max(0.0, t) * 10.0, MidpointRounding.AwayFromZero);
        if (tenths != shownTenths && timeLeftText != null)
        {
            shownTenths = tenths;
            timeLeftText.Text = (tenths / 10.0).ToString("0.#", CultureInfo.CurrentCulture);
        }
        if (!isHurryUpAnimationActivated && t <= HurryUpTime) StartHurryUp();
        if (t <= 0f) TimeIsUp();
    }

    void StartHurryUp()
    {
        isHurryUpAnimationActivated = true;
        if (hurryUpTextTransform != null)
        {
            var caption = hurryUpTextTransform.Transform;
            caption.DoScale(1f, 0.45f).OnComplete(() =>
            {
                if (!isTimeUp && !caption.IsDestroyed)
                    caption.DoPunchScale(new Vector3(0.2f), 0.45f, 0, 1f).SetLoops(-1);
            });
        }
        if (timerBarTransform != null)
            timerBarTransform.Transform.DoPunchScale(new Vector3(0.15f), 0.45f, 0, 1f).SetLoops(-1);
    }

    // these run on real time, so they play while the results screen slows the game down
    void TimeIsUp()
    {
        isTimeUp = true;
        Unsubscribe();
        if (hurryUpTextTransform != null)
        {
            hurryUpTextTransform.Transform.DoKill();
            hurryUpTextTransform.Transform.DoScale(0f, 0.3f).SetUpdate(true);
        }
        if (timesUpTextTransform != null)
        {
            var caption = timesUpTextTransform.Transform;
            caption.DoScale(1f, 0.3f).SetUpdate(true).OnComplete(() =>
            {
                if (!caption.IsDestroyed)
                    caption.DoPunchRotation(new Vector3(0f, 0f, 30f), 0.6f, 10, 1f).SetUpdate(true);
            });
        }
    }

    void Unsubscribe()
    {
        if (refresh != null) UpdateTransmitter.OnLateUpdate.Remove(refresh);
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        var tweens = Scene.Host?.Tweens;
        if (tweens == null) return;
        if (hurryUpTextTransform != null) tweens.Kill(hurryUpTextTransform.Transform);
        if (timesUpTextTransform != null) tweens.Kill(timesUpTextTransform.Transform);
        if (timerBarTransform != null) tweens.Kill(timerBarTransform.Transform);
    }
}
