using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The root of the ball's heads-up display, through which every widget finds the ball. It shows the dash cooldown
/// on the dash button, dashes when that button is tapped, and hides the whole display when the level ends.
/// </summary>
public sealed class PlayerUIController : Behaviour
{
    [Inject] readonly LevelController levelController = null!;

    /// <summary>The ball; the one among the parents when empty.</summary>
    [EditorField] Ball? ball;
    /// <summary>Filled by the share of the dash cooldown still to run: full right after a dash, empty when it is ready.</summary>
    [EditorField] Image? dashCooldownImage;

    PlayerAbilitiesController? abilitiesController;
    readonly Action<bool> onLevelEnd;

    public PlayerUIController() => onLevelEnd = OnLevelEnd;

    public Ball? Player => ball;

    /// <summary>The level played; null before the display is injected.</summary>
    public LevelController? LevelController => levelController;

    public Image? DashCooldownImage => dashCooldownImage;

    protected override void Awake() => ball ??= GetComponentInParent<Ball>();

    // Injection and the ball's own set-up both come after the first enable, and before this first frame.
    protected override void Start()
    {
        abilitiesController = ball?.AbilitiesController;
        levelController?.OnLevelEndEvent.Add(onLevelEnd);
        ShowDashCooldown();
    }

    // after every update, so that a dash asked for in this frame shows in it
    protected override void LateUpdate() => ShowDashCooldown();

    void ShowDashCooldown()
    {
        if (dashCooldownImage != null && abilitiesController != null) dashCooldownImage.FillAmount = abilitiesController.DashCooldownNormalized;
    }

    /// <summary>Bound to the dash button.</summary>
    public void OnDashButtonClick() => abilitiesController?.DoDash();

    void OnLevelEnd(bool isVictory) => SceneObject.SetActive(false);

    protected override void OnDestroy() => levelController?.OnLevelEndEvent.Remove(onLevelEnd);
}
