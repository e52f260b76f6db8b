using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Level;

/// <summary>
/// Turns a character's head toward what it watches, through its animator's look-at: an enemy watches the ball it runs
/// from, glancing back over its shoulder as far as the animator lets the head turn. The turn eases in and out.
/// </summary>
public sealed class CharacterHeadLook : Behaviour, IKPassAnimationReceiver
{
    /// <summary>How much of the way the head turns while watching (0 to 1).</summary>
    [EditorField] float weight = 0.85f;
    /// <summary>How fast the turn eases in and out, in weight per second.</summary>
    [EditorField] float blendSpeed = 4f;
    /// <summary>The point watched lies this far above the target's position.</summary>
    [EditorField] float targetHeight;
    /// <summary>The animator whose head turns; the first among the children when empty.</summary>
    [EditorField] Animator? animator;

    Transform? target;
    Vector3 lookAt;
    float currentWeight;
    EnemyController? enemy;
    readonly Action<Transform> onFleeingStarted;
    readonly Action onFleeingEnded;

    public CharacterHeadLook()
    {
        onFleeingStarted = t => target = t;
        onFleeingEnded = () => target = null;
    }

    /// <summary>What the head turns to; none lets it ease back.</summary>
    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public float CurrentWeight => currentWeight;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        enemy = GetComponent<EnemyController>();
    }

    protected override void Start()
    {
        if (animator != null) IKPassAnimationHandler.InitializeAndAttachToAnimator(animator, this);
        enemy?.OnFleeingStartedEvent.Add(onFleeingStarted);
        enemy?.OnFleeingEndedEvent.Add(onFleeingEnded);
    }

    public void OnAnimatorIKPass(int layerIndex)
    {
        if (animator == null || layerIndex != 0) return;
        // a collected enemy no longer watches the ball it is stuck to
        if (enemy != null && !Exists(enemy)) target = null;
        bool watching = Exists(target);
        if (watching) lookAt = target!.Position + Vector3.UnitY * targetHeight;
        currentWeight = MathUtil.MoveTowards(currentWeight, watching ? weight : 0f, blendSpeed * Time.DeltaTime);
        if (currentWeight <= 0f) return;
        animator.SetLookAtPosition(lookAt);
        animator.SetLookAtWeight(currentWeight);
    }

    protected override void OnDestroy()
    {
        enemy?.OnFleeingStartedEvent.Remove(onFleeingStarted);
        enemy?.OnFleeingEndedEvent.Remove(onFleeingEnded);
    }
}
