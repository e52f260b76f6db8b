using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;
using VeltranLib;

namespace Gobbla.UIElements;

/// <summary>
/// An entry of the full task list: the task, its money reward and the get button, usable once the task is completed.
/// The reward is claimed once: the button goes dead before the money is paid.
/// </summary>
public sealed class UTaskBarObjective : UBaseTaskObjective
{
    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>Shows the money reward.</summary>
    [EditorField] Label? moneyText;
    /// <summary>Claims the reward.</summary>
    [EditorField] Button? getButton;
    /// <summary>Draws the eye to the button once it can be used.</summary>
    [EditorField] UTweenAnimation? getButtonOnCompletedAnimation;

    bool isClaimedReward;
    readonly Action onGetButtonClicked;

    public UTaskBarObjective() => onGetButtonClicked = OnGetButtonClicked;

    public bool IsClaimedReward => isClaimedReward;

    public Button? GetButton => getButton;

    public string MoneyText => moneyText?.Text ?? "";

    public override void Initialize(TaskObjective task, int number)
    {
        base.Initialize(task, number);
        if (getButton != null)
        {
            getButton.OnClick.RemoveListener(onGetButtonClicked);
            getButton.OnClick.AddListener(onGetButtonClicked);
            getButton.Interactable = task.TaskState == TaskState.Completed;
        }
        if (moneyText != null) moneyText.Text = task.MoneyReward.GetConvertedValue();
    }

    protected override void OnCompletedTask(TaskObjective task)
    {
        base.OnCompletedTask(task);
        if (getButton != null) getButton.Interactable = true;
        getButtonOnCompletedAnimation?.Restart();
    }

    void OnGetButtonClicked()
    {
        if (isClaimedReward || taskObjective == null) return;
        isClaimedReward = true;
        if (getButton != null)
        {
            getButton.Interactable = false;
            getButton.OnClick.RemoveListener(onGetButtonClicked);
        }
        taskObjective.TryClaimReward(playerAccount.Money);
        if (getButtonOnCompletedAnimation != null)
        {
            getButtonOnCompletedAnimation.Rewind();
            getButtonOnCompletedAnimation.Kill();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        getButton?.OnClick.RemoveListener(onGetButtonClicked);
    }
}
