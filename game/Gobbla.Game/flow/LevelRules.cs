using System.Collections;
using Gobbla.Platform;

namespace Gobbla.Level;

/// <summary>A rule that acts on the level while it is played: it starts with gameplay and stops when the level ends.</summary>
public abstract class BaseLevelRuleHandler : BaseComponent<LevelController>
{
    /// <summary>The rule is in use in this level.</summary>
    [EditorField] protected bool isEnabled;

    public bool IsEnabled => isEnabled;

    /// <summary>Activates the rule when it is enabled; says whether it is.</summary>
    public bool TryActivate()
    {
        if (isEnabled) Activate();
        return isEnabled;
    }

    protected internal abstract void Activate();

    public abstract void Deactivate();

    /// <summary>Puts the rule's value back to its authored default.</summary>
    public abstract void ResetValueToDefault();
}

/// <summary>The countdown: when the time in force has run out, the level ends with the results screen.</summary>
public sealed class TimeRuleHandler : BaseLevelRuleHandler
{
    /// <summary>The authored countdown in seconds of game time (0 or more).</summary>
    [EditorField] float timeLimit = 10f;

    float currentTimeLimit;
    float timeElapsed;
    Routine? timerRoutine;

    public float TimeLimit => timeLimit;

    /// <summary>The countdown in force: the authored limit plus bought time.</summary>
    public float CurrentTimeLimit => currentTimeLimit;

    public float TimeElapsed => timeElapsed;

    public float TimeLeft => currentTimeLimit - timeElapsed;

    /// <summary>True while the countdown runs.</summary>
    public bool IsCounting => timerRoutine is { IsRunning: true };

    public override void InitializeBaseComponent(LevelController ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        currentTimeLimit = MathF.Max(0f, timeLimit);
    }

    protected internal override void Activate()
    {
        if (timerRoutine is { IsRunning: true }) return;
        timerRoutine = StartRoutine(Countdown());
    }

    public override void Deactivate()
    {
        if (timerRoutine != null && IsAttached) StopRoutine(timerRoutine);
        timerRoutine = null;
    }

    public override void ResetValueToDefault() => currentTimeLimit = MathF.Max(0f, timeLimit);

    public void AddTimeLimit(int seconds) => currentTimeLimit += seconds;

    IEnumerator Countdown()
    {
        while (currentTimeLimit >= timeElapsed)
        {
            timeElapsed += ownerComponent.Time.DeltaTime;
            yield return null;
        }
        timeElapsed = currentTimeLimit;
        timerRoutine = null;
        ownerComponent.WinLevel();
    }
}

/// <summary>The level's rules: the enabled ones start with gameplay and stop when the level ends.</summary>
public sealed class LevelRulesHandler : BaseComponent<LevelController>, IDisposable
{
    readonly List<BaseLevelRuleHandler> currentRuleHandlers = new();

    /// <summary>The level's countdown; off unless enabled.</summary>
    [EditorField] TimeRuleHandler timeRule = new();

    Action<bool>? onLevelEnd;

    /// <summary>True when the level has at least one enabled rule (the rules view shows itself only then).</summary>
    public bool HasRules => currentRuleHandlers.Count > 0;

    public IReadOnlyList<BaseLevelRuleHandler> CurrentRuleHandlers => currentRuleHandlers;

    public TimeRuleHandler TimeRule => timeRule;

    public override void InitializeBaseComponent(LevelController ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        onLevelEnd ??= OnLevelEnd;
        ownerComponent.OnLevelEndEvent.Remove(onLevelEnd);
        ownerComponent.OnLevelEndEvent.Add(onLevelEnd);
        timeRule.InitializeBaseComponent(ownerComponent);
        if (timeRule.IsEnabled && !currentRuleHandlers.Contains(timeRule)) currentRuleHandlers.Add(timeRule);
    }

    /// <summary>Starts every enabled rule, in order (gameplay start, after the upgrades are applied).</summary>
    public void Activate()
    {
        foreach (var rule in currentRuleHandlers) rule.TryActivate();
    }

    void OnLevelEnd(bool isVictory) => Dispose();

    public void Dispose()
    {
        foreach (var rule in currentRuleHandlers) rule.Deactivate();
    }
}
