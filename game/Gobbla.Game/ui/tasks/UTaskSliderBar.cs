using System.Collections;
using System.Runtime.CompilerServices;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The bar of a task amount, with an optional "shown/full" label. A new amount rolls the bar and the number to it over
/// <see cref="updatingDuration"/> seconds of game time; a reversed bar shows what is left (full − amount). A full
/// amount of 0 or less (a task with a target of 0) shows the bar full, with one warning for what it shows.
/// </summary>
public sealed class UTaskSliderBar : Behaviour
{
    /// <summary>The bar; the first slider among the children when empty.</summary>
    [EditorField] Slider? slider;
    /// <summary>Shows "shown/full"; may be absent.</summary>
    [EditorField] Label? amountText;
    /// <summary>The bar shows what is left instead of the amount.</summary>
    [EditorField] bool isReversedSlider;
    /// <summary>Seconds of one animated change.</summary>
    [EditorField] float updatingDuration = 0.5f;

    // what was warned about already: the tasks (or the bars) shown with a full amount of 0
    static readonly ConditionalWeakTable<object, object> WarnedEmpty = new();

    int currentAmount;
    int fullAmount;
    float currentNormalizedValue;
    Routine? updatingRoutine;
    int targetAmount;
    float targetValue;
    Action? onCompletedMethod;
    int writtenAmount = int.MinValue;
    int writtenFullAmount = int.MinValue;

    /// <summary>The amount shown (already reversed for a reversed bar).</summary>
    public int CurrentAmount => currentAmount;

    public int FullAmount => fullAmount;

    public float CurrentNormalizedValue => currentNormalizedValue;

    public bool IsReversedSlider => isReversedSlider;

    public float UpdatingDuration { get => updatingDuration; set => updatingDuration = value; }

    /// <summary>A change is rolling.</summary>
    public bool IsUpdating => updatingRoutine != null;

    public Slider? Slider => slider ??= GetComponentInChildren<Slider>(includeInactive: true);

    public string AmountText => amountText?.Text ?? "";

    /// <summary>What the bar shows (a task), named in its warning; one warning is given per subject.</summary>
    public object? Subject { get; set; }

    protected override void Awake() => _ = Slider;

    /// <summary>Shows <paramref name="amount"/> of <paramref name="full"/> at once, stopping a running change.</summary>
    public void Initialize(int amount, int full, bool isReversed)
    {
        StopUpdating();
        onCompletedMethod = null;
        isReversedSlider = isReversed;
        fullAmount = full;
        currentAmount = Shown(amount);
        currentNormalizedValue = ValueOf(currentAmount);
        Refresh();
    }

    /// <summary>Rolls toward <paramref name="newAmount"/> (its reverse on a reversed bar) unless that is what is shown.</summary>
    public void SetNewValue(int newAmount)
    {
        int shown = Shown(newAmount);
        if (shown == currentAmount && !IsUpdating) return;
        if (IsUpdating && shown == targetAmount) return;
        StopUpdating();
        targetAmount = shown;
        targetValue = ValueOf(shown);
        if (IsActiveAndEnabled) updatingRoutine = StartRoutine(Updating(currentAmount, currentNormalizedValue));
        else
        {
            // a hidden bar has no frames to roll in
            currentAmount = targetAmount;
            currentNormalizedValue = targetValue;
            Refresh();
        }
    }

    /// <summary>Runs <paramref name="action"/> now when no change is rolling, else once when the rolling change ends.</summary>
    public void SetMethodOnCompletedUpdatingSlider(Action action)
    {
        if (IsUpdating) onCompletedMethod = action;
        else action();
    }

    int Shown(int amount) => isReversedSlider ? fullAmount - amount : amount;

    float ValueOf(int shown)
    {
        if (fullAmount > 0) return (float)shown / fullAmount;
        WarnEmpty();
        return 1f;
    }

    void WarnEmpty()
    {
        object subject = Subject ?? this;
        if (WarnedEmpty.TryGetValue(subject, out _)) return;
        WarnedEmpty.Add(subject, subject);
        string what = Subject != null ? "\"" + Subject + "\"" : SceneObject.Name;
        Log.Warning($"{what} has a full amount of {fullAmount}, so its bar shows full.");
    }

    IEnumerator Updating(int startAmount, float startValue)
    {
        float timer = updatingDuration;
        while (true)
        {
            yield return null;
            timer -= Time.DeltaTime;
            // a bar without a duration jumps to the new amount on the first frame
            float p = updatingDuration > 0f ? Math.Clamp(1f - timer / updatingDuration, 0f, 1f) : 1f;
            currentAmount = (int)(startAmount + p * (targetAmount - startAmount));
            currentNormalizedValue = startValue + p * (targetValue - startValue);
            Refresh();
            if (timer < 0f) break;
        }
        updatingRoutine = null;
        RunCompletedMethod();
    }

    void RunCompletedMethod()
    {
        var method = onCompletedMethod;
        onCompletedMethod = null;
        method?.Invoke();
    }

    void StopUpdating()
    {
        if (updatingRoutine == null) return;
        if (updatingRoutine.IsRunning) StopRoutine(updatingRoutine);
        updatingRoutine = null;
    }

    // a bar hidden (or destroyed) while it rolls would never end its change: it lands on the amount at once, and
    // what waited for the end is dropped with the view that is going away
    protected override void OnDisable()
    {
        if (!IsUpdating) return;
        StopUpdating();
        onCompletedMethod = null;
        currentAmount = targetAmount;
        currentNormalizedValue = targetValue;
        Refresh();
    }

    void Refresh()
    {
        var bar = Slider;
        if (bar != null) bar.SetValueWithoutNotify(bar.MinValue + (bar.MaxValue - bar.MinValue) * currentNormalizedValue);
        // the label is written only when a number changes, so a rolling bar formats at most once per step
        if (amountText == null || (writtenAmount == currentAmount && writtenFullAmount == fullAmount)) return;
        writtenAmount = currentAmount;
        writtenFullAmount = fullAmount;
        amountText.Text = currentAmount + "/" + fullAmount;
    }
}
