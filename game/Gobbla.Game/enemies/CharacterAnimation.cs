using System.Collections;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// Keeps a character's logical animation state ("idle", "run") and cross-fades its animator between the named states
/// that show it, with one-off "triggered" animations that hold the base layer until they have played.
/// </summary>
public abstract class BaseAnimationController : Behaviour
{
    /// <summary>The default cross-fade, seconds.</summary>
    public const float transitionTime = 0.08f;

    /// <summary>An animator state to play (<see cref="Name"/>) and the logical state it shows (<see cref="State"/>).</summary>
    public sealed class AnimationState
    {
        [EditorField] string name = "";
        [EditorField] string state = "";

        public AnimationState() { }

        /// <summary>Both the animator state and the logical state are <paramref name="nameAndState"/>.</summary>
        public AnimationState(string nameAndState) : this(nameAndState, nameAndState) { }

        public AnimationState(string name, string state)
        {
            this.name = name ?? "";
            this.state = state ?? "";
        }

        public string Name => name;

        public string State => state;

        public bool IsEqualToAnimationAndState(AnimationState other) => other != null && name == other.name && state == other.state;

        internal void CopyFrom(AnimationState other)
        {
            name = other.name;
            state = other.state;
        }

        public override string ToString() => $"{name} ({state})";
    }

    /// <summary>The animator it drives; the first among its children when empty.</summary>
    [EditorField] protected Animator? animator;

    protected readonly AnimationState currentAnimation = new();
    protected bool isTriggeredAnimation;
    Routine? triggeredRoutine;
    protected readonly HashSet<string> animationParameters = new(StringComparer.Ordinal);

    public Animator? Animator => animator;

    /// <summary>The state last played on the base layer.</summary>
    public AnimationState CurrentAnimation => currentAnimation;

    public bool IsTriggeredAnimation => isTriggeredAnimation;

    /// <summary>Whether a triggered-animation routine is held.</summary>
    public bool HasTriggeredRoutine => triggeredRoutine != null;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (animator != null)
            foreach (var p in animator.Parameters) animationParameters.Add(p.Name);
    }

    protected override void OnEnable()
    {
        if (currentAnimation.Name.Length > 0) UpdateCharacterState(currentAnimation, transitionTime, 0);
    }

    public bool HasParameter(string name) => animationParameters.Contains(name);

    /// <summary>Plays <paramref name="state"/> on the base layer when it shows another logical state than the one playing.</summary>
    public void TryUpdateCharacterState(AnimationState? state, float time)
    {
        if (state == null || animator == null || !animator.Enabled) return;
        if (state.State == currentAnimation.State) return;
        UpdateCharacterState(state, time, 0);
    }

    protected void UpdateCharacterState(AnimationState state, float time, int layer)
    {
        if (layer == 0) currentAnimation.CopyFrom(state);
        animator?.CrossFadeInFixedTime(state.Name, time, layer);
    }

    /// <summary>Plays a one-off animation on the base layer unless one is held already.</summary>
    public void StartTriggerAnimation(string name)
    {
        if (triggeredRoutine != null) return;
        triggeredRoutine = StartRoutine(TriggerAnimation(new AnimationState(name), null, transitionTime));
        if (triggeredRoutine.IsDone) triggeredRoutine = null;
    }

    protected IEnumerator TriggerAnimation(AnimationState state, AnimationState? after, float time)
    {
        if (isTriggeredAnimation) yield break;
        isTriggeredAnimation = true;
        TryUpdateCharacterState(state, time);
        yield return ProcessTriggeredAnimation(after, 0);
    }

    /// <summary>Plays a one-off animation at once, cutting short any held one; with <paramref name="stopTriggeredAnimationOnFinish"/> it is released when played.</summary>
    public void StartForceTriggerAnimation(string name, bool stopTriggeredAnimationOnFinish, int layer)
    {
        var routine = StartRoutine(ForceTriggerAnimation(new AnimationState(name), stopTriggeredAnimationOnFinish, null, transitionTime, layer));
        triggeredRoutine = routine.IsDone ? null : routine;
    }

    protected IEnumerator ForceTriggerAnimation(AnimationState state, bool stopTriggeredAnimationOnFinish, AnimationState? after, float time, int layer)
    {
        if (triggeredRoutine != null) StopRoutine(triggeredRoutine);
        triggeredRoutine = null;
        isTriggeredAnimation = layer == 0;
        UpdateCharacterState(state, time, layer);
        if (stopTriggeredAnimationOnFinish) yield return ProcessTriggeredAnimation(after, layer);
    }

    protected IEnumerator ForceTriggerAnimation(string name, bool stopTriggeredAnimationOnFinish, AnimationState? after, float time, int layer) =>
        ForceTriggerAnimation(new AnimationState(name), stopTriggeredAnimationOnFinish, after, time, layer);

    /// <summary>Waits until the layer's state has played once and no fade is under way, then goes on to <paramref name="after"/>.</summary>
    IEnumerator ProcessTriggeredAnimation(AnimationState? after, int layer)
    {
        yield return null;
        while (animator != null && (animator.GetCurrentStateInfo(layer).NormalizedTime <= 1f || animator.IsInTransition(layer))) yield return null;
        if (after != null) TryUpdateCharacterState(after, transitionTime);
        triggeredRoutine = null;
        isTriggeredAnimation = false;
    }

    public void TryStopTriggeredAnimation()
    {
        if (triggeredRoutine != null) StopRoutine(triggeredRoutine);
        triggeredRoutine = null;
        isTriggeredAnimation = false;
    }

    public void EnableAnimator()
    {
        if (animator != null) animator.Enabled = true;
        Enabled = true;
    }

    public void DisableAnimator()
    {
        if (animator != null) animator.Enabled = false;
        Enabled = false;
    }

    public void UpdateAnimatorSpeed(float speed)
    {
        if (animator != null) animator.Speed = speed;
    }

    public void DisableAllLayersExceptBase()
    {
        if (animator == null) return;
        for (int i = 1; i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0f);
    }
}

/// <summary>Told when a clip of the character reaches its attack moment.</summary>
public interface IAttackAnimationEventReceiver
{
    void OnAttack();
}

/// <summary>
/// Drives a character's idle and run from how fast its object really moves, frame by frame: "MovingSpeed" is the
/// measured speed times <see cref="speedPerDistance"/> (never below 0.26). Once the ball collects the character it
/// stops measuring and keeps a slow run while stuck to the ball.
/// </summary>
public class MovableCharacterAnimationController : BaseAnimationController, IAttackAnimationEventReceiver
{
    public const string MovingSpeedParameter = "MovingSpeed";
    public const string AttackSpeedParameter = "AttackSpeed";
    /// <summary>Speed above which the character counts as moving, units per second.</summary>
    public const float distanceThreshold = 0.1f;
    /// <summary>The lowest value written to "MovingSpeed".</summary>
    public const float minRunAnimationSpeed = 0.26f;
    /// <summary>"MovingSpeed" while stuck to the ball.</summary>
    public const float CollectedMovingSpeed = 0.15f;

    /// <summary>The character as a collectable; the one in its parents when empty.</summary>
    [EditorField] protected Collectable? collectable;
    /// <summary>From measured speed (units per second) to "MovingSpeed".</summary>
    [EditorField] protected float speedPerDistance = 0.22f;
    [EditorField] protected List<AnimationState> idleAnimationStates = new();
    [EditorField] protected List<AnimationState> runAnimationStates = new();
    /// <summary>The cross-fade between idle and run, seconds.</summary>
    [EditorField] protected float transitionTimeBetweenMovementAnimations = 0.12f;

    protected float movementSpeed;
    protected bool isMoving;
    protected System.Numerics.Vector3 currentMovementDirection;
    protected System.Numerics.Vector3 lastPosition;
    Action? onAttackAction;
    bool isCollected;
    readonly Action customUpdate;
    readonly Action<Collectable, Collector> onCollected;

    public MovableCharacterAnimationController()
    {
        customUpdate = CustomUpdate;
        onCollected = (_, _) => OnCollected();
    }

    public bool IsMoving => isMoving;

    /// <summary>Measured speed times <see cref="speedPerDistance"/>.</summary>
    public float MovementSpeed => movementSpeed;

    public System.Numerics.Vector3 CurrentMovementDirection => currentMovementDirection;

    /// <summary>Whether it has switched to the slow run of a collected character.</summary>
    public bool IsCollected => isCollected;

    protected override void Awake()
    {
        base.Awake();
        collectable ??= GetComponentInParent<Collectable>(includeInactive: true);
    }

    protected override void Start()
    {
        lastPosition = Transform.Position;
        collectable?.OnCollectedEvent.Add(onCollected);
    }

    protected override void OnEnable()
    {
        if (isCollected) return;
        UpdateTransmitter.OnUpdate.Remove(customUpdate);
        UpdateTransmitter.OnUpdate.Add(customUpdate);
    }

    protected override void OnDisable() => UpdateTransmitter.OnUpdate.Remove(customUpdate);

    protected virtual void CustomUpdate()
    {
        // a character put back onto the ball from the save was collected without the event
        if (collectable != null && collectable.IsCollected)
        {
            OnCollected();
            return;
        }
        var position = Transform.Position;
        currentMovementDirection = position - lastPosition;
        lastPosition = position;
        float dt = Time.DeltaTime;
        // a frame without time (a paused game) measures nothing
        if (dt > 0f)
        {
            float speed = currentMovementDirection.Length() / dt;
            isMoving = speed > distanceThreshold;
            movementSpeed = speed * speedPerDistance;
        }
        animator?.SetFloat(MovingSpeedParameter, MathF.Max(movementSpeed, minRunAnimationSpeed));
        if (!isTriggeredAnimation) OnNotTriggeredUpdate();
    }

    protected virtual void OnNotTriggeredUpdate() =>
        TryUpdateCharacterState(isMoving ? GetRunningAnimation() : GetIdleAnimation(), transitionTimeBetweenMovementAnimations);

    protected virtual AnimationState? GetIdleAnimation() =>
        idleAnimationStates.Count == 0 ? null : idleAnimationStates[EngineRandom.Range(0, idleAnimationStates.Count)];

    protected virtual AnimationState? GetRunningAnimation() =>
        runAnimationStates.Count == 0 ? null : runAnimationStates[EngineRandom.Range(0, runAnimationStates.Count)];

    void OnCollected()
    {
        if (isCollected) return;
        isCollected = true;
        UpdateTransmitter.OnUpdate.Remove(customUpdate);
        var run = GetRunningAnimation();
        if (run != null)
        {
            var routine = StartRoutine(ForceTriggerAnimation(run, false, null, transitionTime, 0));
            if (!routine.IsDone) StopRoutine(routine);
        }
        animator?.SetFloat(MovingSpeedParameter, CollectedMovingSpeed);
    }

    public void OnAttack()
    {
        var action = onAttackAction;
        onAttackAction = null;
        action?.Invoke();
    }

    /// <summary>Plays an attack at once and calls <paramref name="onAttackAction"/> at the clip's next attack event.</summary>
    public void PlayForceTriggerAttackAnimation(string animationName, Action onAttackAction, bool stopTriggeredAnimationOnFinish, int layer)
    {
        this.onAttackAction = onAttackAction;
        StartForceTriggerAnimation(animationName, stopTriggeredAnimationOnFinish, layer);
    }

    /// <summary>As the other form, with the attack played at <paramref name="shotSpeed"/> ("AttackSpeed").</summary>
    public void PlayForceTriggerAttackAnimation(float shotSpeed, string animationName, Action onAttackAction, bool stopTriggeredAnimationOnFinish, int layer)
    {
        animator?.SetFloat(AttackSpeedParameter, shotSpeed);
        PlayForceTriggerAttackAnimation(animationName, onAttackAction, stopTriggeredAnimationOnFinish, layer);
    }

    protected IEnumerator ForceTriggerAttackAnimation(string animationName, Action onAttackAction, bool stopTriggeredAnimationOnFinish, int layer)
    {
        this.onAttackAction = onAttackAction;
        yield return ForceTriggerAnimation(animationName, stopTriggeredAnimationOnFinish, null, transitionTime, layer);
    }

    protected IEnumerator ForceTriggerAttackAnimation(float shotSpeed, string animationName, Action onAttackAction, bool stopTriggeredAnimationOnFinish, int layer)
    {
        animator?.SetFloat(AttackSpeedParameter, shotSpeed);
        return ForceTriggerAttackAnimation(animationName, onAttackAction, stopTriggeredAnimationOnFinish, layer);
    }

    protected override void OnDestroy()
    {
        UpdateTransmitter.OnUpdate.Remove(customUpdate);
        collectable?.OnCollectedEvent.Remove(onCollected);
    }
}

/// <summary>Passes the attack event of a clip to its receiver; sits on the animator's object.</summary>
public sealed class AttackAnimationEventHandler : Behaviour, IAnimationEventReceiver
{
    public const string AttackFunction = "Attack";

    IAttackAnimationEventReceiver? attackAnimationEventReceiver;

    public IAttackAnimationEventReceiver? Receiver => attackAnimationEventReceiver;

    /// <summary>Adds a handler to the animator's object with that receiver, unless one is there (which keeps its own).</summary>
    public static AttackAnimationEventHandler InitializeAndAttachToAnimator(Animator animator, IAttackAnimationEventReceiver receiver)
    {
        var handler = animator.GetComponent<AttackAnimationEventHandler>();
        if (handler != null) return handler;
        handler = animator.SceneObject.AddComponent<AttackAnimationEventHandler>();
        handler.Init(receiver);
        return handler;
    }

    public void Init(IAttackAnimationEventReceiver receiver) => attackAnimationEventReceiver = receiver;

    /// <summary>Called by the attack event of a clip.</summary>
    public void Attack() => attackAnimationEventReceiver?.OnAttack();

    void IAnimationEventReceiver.OnAnimationEvent(string function)
    {
        if (function == AttackFunction) Attack();
    }
}

/// <summary>Receives the animator's inverse-kinematics step, layer by layer.</summary>
public interface IKPassAnimationReceiver
{
    void OnAnimatorIKPass(int layerIndex);
}

/// <summary>Passes the animator's inverse-kinematics step to its receiver; sits on the animator's object.</summary>
public sealed class IKPassAnimationHandler : Behaviour, IAnimatorIKReceiver
{
    IKPassAnimationReceiver? receiver;

    public IKPassAnimationReceiver? Receiver => receiver;

    /// <summary>Adds a handler to the animator's object with that receiver, unless one is there (which keeps its own).</summary>
    public static IKPassAnimationHandler InitializeAndAttachToAnimator(Animator animator, IKPassAnimationReceiver receiver)
    {
        var handler = animator.GetComponent<IKPassAnimationHandler>();
        if (handler != null) return handler;
        handler = animator.SceneObject.AddComponent<IKPassAnimationHandler>();
        handler.Init(receiver);
        return handler;
    }

    public void Init(IKPassAnimationReceiver receiver) => this.receiver = receiver;

    void IAnimatorIKReceiver.OnAnimatorIK(Animator animator, int layerIndex)
    {
        if (receiver is Component c && !Exists(c)) return;
        receiver?.OnAnimatorIKPass(layerIndex);
    }
}

/// <summary>A clip by the name of the state that plays it.</summary>
public sealed class AnimationStateToClip
{
    [EditorField] string stateName = "";
    [EditorField] AnimationClip? animationClip;

    public AnimationStateToClip() { }

    public AnimationStateToClip(string stateName, AnimationClip? animationClip)
    {
        this.stateName = stateName;
        this.animationClip = animationClip;
    }

    public string StateName => stateName;

    public AnimationClip? AnimationClip => animationClip;
}

public static class AnimationExtensions
{
    /// <summary>The clip of the first entry for <paramref name="stateName"/>; none without one.</summary>
    public static AnimationClip? GetClipByStateName(this List<AnimationStateToClip>? clips, string stateName)
    {
        if (clips == null) return null;
        foreach (var c in clips)
            if (c != null && c.StateName == stateName) return c.AnimationClip;
        return null;
    }
}
