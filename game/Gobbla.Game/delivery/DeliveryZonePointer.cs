using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// A bouncing arrow above a delivery zone or gate. While shown it sits two ball radii above the pointer and is
/// 0.03 ball radii large, following the ball's radius as it grows.
/// </summary>
public sealed class DeliveryZonePointer : Behaviour
{
    /// <summary>The arrow, shown and hidden with the pointer.</summary>
    [EditorField] SceneObject? arrowObject;
    /// <summary>The part of the arrow that bobs, a child of the arrow; none for a still arrow.</summary>
    [EditorField] Transform? bounceTarget;
    /// <summary>Height of the bob in the arrow's local units.</summary>
    [EditorField] float bounceHeight = 5f;
    /// <summary>Seconds for one way of the bob.</summary>
    [EditorField] float bounceDuration = 0.5f;

    Transform? arrowObjectTransform;
    Tween arrowBounceAnimation;
    bool isActivated;
    PlayerRadiusController? playerRadiusController;
    readonly Action<float> onRadiusChanged;

    public DeliveryZonePointer() => onRadiusChanged = ApplyRadius;

    public bool IsActivated => isActivated;

    public SceneObject? ArrowObject => arrowObject;

    public Tween BounceAnimation => arrowBounceAnimation;

    protected override void Awake()
    {
        arrowObjectTransform = arrowObject?.Transform;
        Deactivate();
    }

    public void TryActivate(bool isActivate, Ball targetPlayer)
    {
        if (isActivate == isActivated) return;
        isActivated = isActivate;
        if (isActivate) Activate(targetPlayer);
        else Deactivate();
    }

    /// <summary>Shows the arrow over the ball's radius; gates call it directly once they mark the pointer active.</summary>
    public void Activate(Ball targetPlayer)
    {
        playerRadiusController?.OnRadiusChangedEvent.Remove(onRadiusChanged);
        playerRadiusController = targetPlayer.RadiusController;
        playerRadiusController.OnRadiusChangedEvent.Add(onRadiusChanged);
        ApplyRadius(playerRadiusController.Radius);
        if (bounceTarget != null)
        {
            if (!arrowBounceAnimation.IsActive) arrowBounceAnimation = bounceTarget.DoLocalMoveY(bounceTarget.LocalPosition.Y + bounceHeight, bounceDuration)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
            arrowBounceAnimation.Restart();
        }
        arrowObject?.SetActive(true);
    }

    void Deactivate()
    {
        playerRadiusController?.OnRadiusChangedEvent.Remove(onRadiusChanged);
        playerRadiusController = null;
        arrowBounceAnimation.Pause();
        arrowObject?.SetActive(false);
    }

    void ApplyRadius(float radius)
    {
        if (arrowObjectTransform == null) return;
        float k = Transform.LocalScale.X;
        if (k == 0f) return;
        arrowObjectTransform.LocalScale = new Vector3(radius * 0.03f / k);
        arrowObjectTransform.LocalPosition = new Vector3(0f, 2f * radius / k, 0f);
    }

    protected override void OnDestroy()
    {
        playerRadiusController?.OnRadiusChangedEvent.Remove(onRadiusChanged);
        arrowBounceAnimation.Kill();
    }
}
