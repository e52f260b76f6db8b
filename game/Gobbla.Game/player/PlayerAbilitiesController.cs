using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// The ball's dash: a horizontal kick along the heading, then a cooldown. The dash key (Space unless the player bound
/// another) or the gamepad's South button dashes; so does the dash button of the heads-up display through <see cref="DoDash"/>.
/// </summary>
public sealed class PlayerAbilitiesController : BaseComponent<Ball>, IDisposable
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly GameConfig gameConfig = null!;

    Transform? centerRotatedPointByDirection;
    PlayerRadiusController radiusController = null!;
    Rigidbody? rigidbody;
    Host? host;

    const float DashCooldown = 1f;
    const float DashDuration = 0.4f;

    float currentDashCooldown;
    float currentDashDuration;
    bool isInDash;

    // Cached once, so that attaching and detaching them allocates nothing.
    readonly Action checkInput;
    readonly Action cooldownStep;

    public PlayerAbilitiesController()
    {
        checkInput = CheckInput;
        cooldownStep = CooldownStep;
    }

    /// <summary>Raised on every dash.</summary>
    public GameEvent OnDashEvent { get; } = new();

    /// <summary>True for the dash's duration after a dash (the scanner shoves too-big objects then).</summary>
    public bool IsInDash => isInDash;

    /// <summary>1 right after a dash, falling to 0 (or just below) when the dash is ready again.</summary>
    public float DashCooldownNormalized => currentDashCooldown / DashCooldown;

    public override void InitializeBaseComponent(Ball ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        centerRotatedPointByDirection = ownerComponent.AnchorPoint?.CenterRotatedPointByDirection;
        radiusController = ownerComponent.RadiusController;
        rigidbody = ownerComponent.MovementController.Rigidbody;
        host = ownerComponent.Scene.Host;
        UpdateTransmitter.OnUpdate.Remove(checkInput);
        UpdateTransmitter.OnUpdate.Add(checkInput);
    }

    /// <summary>Dashes along the heading unless the dash is cooling down.</summary>
    public void DoDash()
    {
        if (currentDashCooldown > 0f) return;
        var heading = centerRotatedPointByDirection?.Forward ?? Vector3.UnitZ;
        float strength = playerAccount.PlayerDashForce.Value * radiusController.Radius * gameConfig.BallDashForceMultiplier;
        rigidbody?.AddForce(new Vector3(heading.X, 0f, heading.Z) * strength, ForceMode.VelocityChange);
        OnDashEvent.Raise();
        currentDashDuration = 0f;
        isInDash = true;
        currentDashCooldown = DashCooldown;
        UpdateTransmitter.OnUpdate.Remove(cooldownStep);
        UpdateTransmitter.OnUpdate.Add(cooldownStep);
    }

    void CheckInput()
    {
        var input = host?.Input;
        if (input == null || KeyCapture.IsClaimed(ownerComponent.Scene)) return;
        if (input.WasKeyPressed(playerAccount.KeyBindings.Dash) || input.WasGamepadButtonPressed(GamepadButton.South)) DoDash();
    }

    void CooldownStep()
    {
        float dt = ownerComponent.Time.DeltaTime;
        currentDashCooldown -= dt;
        if (currentDashDuration < DashDuration) currentDashDuration += dt;
        else isInDash = false;
        if (currentDashCooldown <= 0f)
        {
            UpdateTransmitter.OnUpdate.Remove(cooldownStep);
            isInDash = false;
        }
    }

    public void Dispose()
    {
        UpdateTransmitter.OnUpdate.Remove(checkInput);
        UpdateTransmitter.OnUpdate.Remove(cooldownStep);
        OnDashEvent.Clear();
    }
}
