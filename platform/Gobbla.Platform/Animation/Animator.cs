using System.Numerics;

namespace Gobbla.Platform;

/// <summary>Told when playback passes an event of a clip; the animator calls the receivers on its own object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function);
}

/// <summary>Called for each layer marked for it, after the layer's pose is written: the place to set a look-at.</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}

public enum AnimatorUpdateMode : byte
{
    /// <summary>Scaled game time.</summary>
    Normal,
    /// <summary>Real time, whatever the time scale (views of a slowed-down screen).</summary>
    UnscaledTime,
}

public enum AnimatorCullingMode : byte
{
    AlwaysAnimate,
    /// <summary>Off the main camera's view, time, states and events go on but no pose is written.</summary>
    CullUpdateTransforms,
}

/// <summary>What a layer is playing: its state, how far through it (1 = one play), the clip's length.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
{
    public string Name { get; } = name;

    /// <summary>Plays so far: 0.5 halfway through the first, 2.25 a quarter into the third (not wrapped).</summary>
    public float NormalizedTime { get; } = normalizedTime;

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    /// <summary>The state's own speed times its speed parameter.</summary>
    public float Speed { get; } = speed;

    public bool IsName(string stateName) => string.Equals(Name, stateName, StringComparison.Ordinal);

    public override string ToString() => $"{Name} at {NormalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the hierarchy below its object: each frame, in the frame's animation
/// step (after the per-frame hooks, routines and tweens, before the after-update hooks), it advances every layer's
/// state and cross-fade, takes the transitions whose conditions hold, tells its object's receivers of the clip events
/// passed, and writes the blended local positions, rotations and scales of the children the clips name. Children a
/// clip of a playing state does not move are held at the pose they had when the animator bound them.
/// The inverse-kinematics step after the pose is a look-at for one child (the head): receivers set its target and
/// weight for the frame, it turns the child toward it by at most <see cref="LookAtMaxAngle"/> degrees.
/// Sampling and blending write into arrays made when the animator binds, so a frame allocates nothing.
/// </summary>
public sealed partial class Animator : Behaviour
{
    const float MinLength = 1e-3f;

    /// <summary>The states, layers and parameters to run; nothing plays without one.</summary>
    [EditorField] AnimatorController? controller;
    /// <summary>Playback speed of every layer.</summary>
    [EditorField] float speed = 1f;
    [EditorField] AnimatorUpdateMode updateMode;
    [EditorField] AnimatorCullingMode cullingMode;
    /// <summary>Radius of the sphere around the animator's object that counts as seen, for culling (before its scale).</summary>
    [EditorField] float cullingRadius = 2f;
    /// <summary>The child the look-at turns (a head), by its path below this object; none when empty.</summary>
    [EditorField] string lookAtBone = "";
    /// <summary>The most the look-at turns the child from its animated pose, in degrees.</summary>
    [EditorField] float lookAtMaxAngle = 70f;

    sealed class LayerRuntime
    {
        public int Current = -1;
        public float CurrentTime;
        public int CameFrom = -1;
        public int Next = -1;
        public float NextTime;
        public int NextCameFrom = -1;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight = 1f;
    }

    bool bound;
    AnimatorController? boundController;
    LayerRuntime[] layerState = [];
    float[] floats = [];
    bool[] bools = [];
    Transform?[] targets = [];
    AnimationProperty[] properties = [];
    Vector3[] defaultVectors = [];
    Quaternion[] defaultRotations = [];
    Vector3[] vectors = [];
    Quaternion[] rotations = [];
    Vector3[] layerVectors = [];
    Quaternion[] layerRotations = [];
    bool anyIKLayer;
    Transform? lookAtTransform;
    bool lookAtAnimated;
    Quaternion lookAtDefault = Quaternion.Identity;
    Vector3 lookAtPosition;
    float lookAtWeight;
    bool warnedUnknownState;
    readonly List<IAnimationEventReceiver> eventReceivers = new(2);
    readonly List<IAnimatorIKReceiver> ikReceivers = new(2);
    AnimationSystem? system;
    internal int SystemIndex = -1;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            if (bound) Rebind();
        }
    }

    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : speed;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    public AnimatorCullingMode CullingMode
    {
        get => cullingMode;
        set => cullingMode = value;
    }

    public float CullingRadius
    {
        get => cullingRadius;
        set => cullingRadius = MathF.Max(0f, value);
    }

    public float LookAtMaxAngle
    {
        get => lookAtMaxAngle;
        set => lookAtMaxAngle = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>The path of the child the look-at turns, below this object; none when empty.</summary>
    public string LookAtBone
    {
        get => lookAtBone;
        set
        {
            lookAtBone = value ?? "";
            if (bound) Rebind();
        }
    }

    /// <summary>The child the look-at turns; null without one.</summary>
    public Transform? LookAtTransform
    {
        get
        {
            EnsureBound();
            return lookAtTransform;
        }
    }

    /// <summary>Whether the last evaluation was culled (off the main camera's view): no pose was written.</summary>
    public bool IsCulled { get; private set; }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return layerState.Length;
        }
    }

    /// <summary>The controller's parameters, with their names and types.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.ParameterArray ?? [];

    protected override void OnEnable()
    {
        EnsureBound();
        system = Scene.Host?.Animation;
        system?.Add(this);
    }

    protected override void OnDisable()
    {
        system?.Remove(this);
        system = null;
    }

    void EnsureBound()
    {
        if (!bound) Rebind();
    }

    /// <summary>
    /// Resolves the controller's children from this object, takes their current local pose as the rest pose, and
    /// starts every layer in its default state with the parameters at their defaults.
    /// </summary>
    public void Rebind()
    {
        bound = true;
        boundController = controller;
        var c = controller;
        if (c == null)
        {
            layerState = [];
            targets = [];
            return;
        }
        var parameters = c.ParameterArray;
        floats = new float[parameters.Length];
        bools = new bool[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            floats[i] = parameters[i].DefaultFloat;
            bools[i] = parameters[i].Type == AnimatorParameterType.Bool && parameters[i].DefaultBool;
        }
        var layers = c.LayerArray;
        layerState = new LayerRuntime[layers.Length];
        anyIKLayer = false;
        for (int l = 0; l < layers.Length; l++)
        {
            layerState[l] = new LayerRuntime
            {
                Current = layers[l].StateArray.Length > 0 ? layers[l].DefaultIndex : -1,
                Weight = layers[l].Weight,
            };
            anyIKLayer |= layers[l].IKPass;
        }
        var bindings = c.Bindings;
        int n = bindings.Count;
        targets = new Transform?[n];
        properties = new AnimationProperty[n];
        defaultVectors = new Vector3[n];
        defaultRotations = new Quaternion[n];
        vectors = new Vector3[n];
        rotations = new Quaternion[n];
        layerVectors = new Vector3[n];
        layerRotations = new Quaternion[n];
        for (int b = 0; b < n; b++)
        {
            var (path, property) = bindings[b];
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t == null) c.ReportMissing(path, Name);
            targets[b] = t;
            properties[b] = property;
            if (t == null) continue;
            defaultVectors[b] = property == AnimationProperty.Position ? t.LocalPosition : t.LocalScale;
            defaultRotations[b] = t.LocalRotation;
        }
        lookAtTransform = lookAtBone.Length == 0 ? null : Transform.Find(lookAtBone);
        if (lookAtBone.Length > 0 && lookAtTransform == null) Log.Warning($"The animator on {Name} finds no look-at child \"{lookAtBone}\".");
        lookAtAnimated = false;
        if (lookAtTransform != null)
        {
            lookAtDefault = lookAtTransform.LocalRotation;
            for (int b = 0; b < n; b++)
                if (targets[b] == lookAtTransform && properties[b] == AnimationProperty.Rotation) lookAtAnimated = true;
        }
    }

    // ---- parameters ----

    int Parameter(string name, AnimatorParameterType type, bool warn = true)
    {
        EnsureBound();
        int i = boundController?.ParameterIndex(name) ?? -1;
        if (i < 0 || (type == AnimatorParameterType.Float) != (boundController!.ParameterArray[i].Type == AnimatorParameterType.Float))
        {
            if (warn) boundController?.ReportUnknownParameter(name, Name);
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => (controller?.ParameterIndex(name) ?? -1) >= 0;

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0 && float.IsFinite(value)) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        return i >= 0 && bools[i];
    }

    /// <summary>Sets a trigger: it stays set until a transition that needs it is taken.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => SetBool(name, false);

    // ---- layers ----

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)layerState.Length ? (layer == 0 ? 1f : layerState[layer].Weight) : 0f;
    }

    /// <summary>Sets how much a layer above the first overrides the ones below (0 to 1); the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)layerState.Length && float.IsFinite(weight)) layerState[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public string GetLayerName(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)layerState.Length ? boundController!.LayerArray[layer].Name : "";
    }

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (int l = 0; l < layerState.Length; l++)
            if (boundController!.LayerArray[l].Name == name) return l;
        return -1;
    }

    public bool HasState(int layer, string stateName) => StateIndex(layer, stateName) >= 0;

    int StateIndex(int layer, string stateName)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layerState.Length || stateName == null) return -1;
        return boundController!.LayerArray[layer].StateIndex.TryGetValue(stateName, out var s) ? s : -1;
    }

    int StateOrWarn(int layer, string stateName)
    {
        int s = StateIndex(layer, stateName);
        if (s < 0 && !string.IsNullOrEmpty(stateName) && !warnedUnknownState)
        {
            warnedUnknownState = true;
            Log.Warning($"The animator on {Name} has no state \"{stateName}\" on layer {layer}; nothing changes.");
        }
        return s;
    }

    // ---- playing ----

    /// <summary>Switches the layer to the state at once, <paramref name="normalizedTime"/> plays into it.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        int s = StateOrWarn(layer, stateName);
        if (s < 0) return;
        var rt = layerState[layer];
        rt.CameFrom = rt.Next >= 0 ? rt.Next : rt.Current;
        rt.Current = s;
        rt.CurrentTime = MathF.Max(0f, normalizedTime) * LengthOf(layer, s);
        rt.Next = -1;
    }

    /// <summary>
    /// Cross-fades the layer into the state over <paramref name="duration"/> seconds, starting <paramref name="timeOffset"/>
    /// seconds into it. A fade under way is cut short: the state that weighed more in it fades out from where it was.
    /// A fade already going to that state goes on.
    /// </summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = 0, float timeOffset = 0f)
    {
        int s = StateOrWarn(layer, stateName);
        if (s < 0) return;
        StartFade(layerState[layer], s, duration, MathF.Max(0f, timeOffset));
    }

    /// <summary>As <see cref="CrossFadeInFixedTime"/>, with the fade as a fraction of the playing state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = 0)
    {
        int s = StateOrWarn(layer, stateName);
        if (s < 0) return;
        var rt = layerState[layer];
        float length = rt.Current >= 0 ? LengthOf(layer, rt.Current) : 0f;
        StartFade(rt, s, normalizedDuration * length, 0f);
    }

    void StartFade(LayerRuntime rt, int target, float duration, float offset)
    {
        if (rt.Next == target) return;
        if (rt.Next >= 0 && rt.FadeElapsed >= rt.FadeDuration * 0.5f)
        {
            rt.Current = rt.Next;
            rt.CurrentTime = rt.NextTime;
            rt.CameFrom = rt.NextCameFrom;
        }
        if (rt.Current < 0 || !(duration > 0f) || !float.IsFinite(duration))
        {
            rt.CameFrom = rt.Current;
            rt.Current = target;
            rt.CurrentTime = offset;
            rt.Next = -1;
            return;
        }
        rt.NextCameFrom = rt.Current;
        rt.Next = target;
        rt.NextTime = offset;
        rt.FadeElapsed = 0f;
        rt.FadeDuration = duration;
    }

    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)layerState.Length && layerState[layer].Next >= 0;
    }

    /// <summary>How far the layer's cross-fade has come (0 to 1); 0 without one.</summary>
    public float GetTransitionWeight(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layerState.Length) return 0f;
        var rt = layerState[layer];
        return rt.Next < 0 ? 0f : FadeWeight(rt);
    }

    static float FadeWeight(LayerRuntime rt) => rt.FadeDuration > 0f ? Math.Clamp(rt.FadeElapsed / rt.FadeDuration, 0f, 1f) : 1f;

    /// <summary>The state the layer plays (during a cross-fade, the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layerState.Length || layerState[layer].Current < 0) return default;
        var rt = layerState[layer];
        return Info(layer, rt.Current, rt.CurrentTime);
    }

    /// <summary>The state a cross-fade goes to; empty without one.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBound();
        if ((uint)layer >= (uint)layerState.Length || layerState[layer].Next < 0) return default;
        var rt = layerState[layer];
        return Info(layer, rt.Next, rt.NextTime);
    }

    AnimatorStateInfo Info(int layer, int s, float time)
    {
        var state = boundController!.LayerArray[layer].StateArray[s];
        float length = state.Length;
        return new AnimatorStateInfo(state.Name, time / MathF.Max(length, MinLength), length, state.Loops, StateSpeed(state));
    }

    float LengthOf(int layer, int s) => boundController!.LayerArray[layer].StateArray[s].Length;

    float StateSpeed(AnimatorState state)
    {
        float k = state.Speed;
        if (state.SpeedParameterIndex >= 0) k *= floats[state.SpeedParameterIndex];
        return k;
    }

    /// <summary>The box around the culling sphere, in the world.</summary>
    internal Bounds CullingBounds()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        float r = cullingRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new Bounds(Transform.Position, new Vector3(2f * r));
    }

    // ---- look-at ----

    /// <summary>Where the look-at child turns to this frame; set it from an inverse-kinematics receiver.</summary>
    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    /// <summary>How much the look-at child turns this frame (0 to 1); it falls back to 0 after every frame.</summary>
    public void SetLookAtWeight(float weight) => lookAtWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
}
