using System.Collections;

namespace Gobbla.Platform;

/// <summary>
/// Base of the game's components. Override the hooks you need; the scene calls only those a type overrides.
/// Hooks: <see cref="Awake"/> on creation, <see cref="OnEnable"/>, <see cref="Start"/> before the first frame,
/// <see cref="Update"/> per frame, <see cref="LateUpdate"/> after all per-frame updates, <see cref="FixedUpdate"/> per physics step,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledInScene;
    internal byte HookState;
    internal BehaviourHooks Hooks = null!;

    /// <summary>Editor-set: whether the component runs. A disabled component keeps its object but gets no ticks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && !IsDestroyed) Scene.RefreshEnabled(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledInScene;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }


    // The engine calls the hooks through these, so subclasses in any assembly override them as plain protected members.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void InvokeOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>Starts a timed routine owned by this component; its first segment runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops a routine started on this component. Stopping a finished or foreign routine does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the routine on this component that runs the given iterator.</summary>
    public void StopRoutine(IEnumerator routine) => Scene.Routines.StopByEnumerator(this, routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // Physics and trigger callbacks; the physics layer calls them on every behaviour of the objects involved.
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
}

/// <summary>Runs a component type's hooks before (negative) or after (positive) the default order 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Which hooks a behaviour type overrides and its execution order; read once per type.</summary>
internal sealed class BehaviourHooks
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();
    static readonly Func<Type, BehaviourHooks> Create = static t => new BehaviourHooks(t);

    public readonly int Order;
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart;
    public readonly bool HasTriggerCallbacks, HasCollisionCallbacks;

    BehaviourHooks(Type type)
    {
        Order = type.GetCustomAttributes(typeof(ExecutionOrderAttribute), true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasStart = Overrides(type, "Start");
        HasTriggerCallbacks = Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit");
        HasCollisionCallbacks = Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionExit");
    }

    static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Create);
}
