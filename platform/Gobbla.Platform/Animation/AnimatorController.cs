namespace Gobbla.Platform;

public enum AnimatorParameterType : byte
{
    Float,
    Bool,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

/// <summary>A named value the code sets and the transitions read.</summary>
public sealed class AnimatorParameter
{
    [EditorField] string name = "";
    [EditorField] AnimatorParameterType type;
    /// <summary>The value of a float parameter before the code sets one.</summary>
    [EditorField] float defaultFloat;
    /// <summary>The value of a bool parameter before the code sets one.</summary>
    [EditorField] bool defaultBool;

    public AnimatorParameter() { }

    public AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat = 0f, bool defaultBool = false)
    {
        this.name = name;
        this.type = type;
        this.defaultFloat = defaultFloat;
        this.defaultBool = defaultBool;
    }

    public string Name => name;

    public AnimatorParameterType Type => type;

    public float DefaultFloat => defaultFloat;

    public bool DefaultBool => defaultBool;
}

public enum AnimatorConditionMode : byte
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is not set.</summary>
    IfNot,
    /// <summary>The float is above the threshold.</summary>
    Greater,
    /// <summary>The float is below the threshold.</summary>
    Less,
}

public sealed class AnimatorCondition
{
    [EditorField] string parameter = "";
    [EditorField] AnimatorConditionMode mode;
    [EditorField] float threshold;

    public AnimatorCondition() { }

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }

    public string Parameter => parameter;

    public AnimatorConditionMode Mode => mode;

    public float Threshold => threshold;

    internal int ParameterIndex = -1;
}

/// <summary>A cross-fade the layer takes by itself when all of its conditions hold (checked every frame, outside a fade).</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; empty for any state (never the target itself).</summary>
    [EditorField] string from = "";
    [EditorField] string to = "";
    /// <summary>Seconds of the cross-fade.</summary>
    [EditorField] float duration = 0.1f;
    [EditorField] AnimatorCondition[] conditions = [];

    public AnimatorTransition() { }

    public AnimatorTransition(string from, string to, float duration, params AnimatorCondition[] conditions)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.conditions = conditions;
    }

    public string From => from;

    public string To => to;

    public float Duration => duration;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    internal AnimatorCondition[] ConditionArray => conditions;

    internal int FromIndex = -1;
    internal int ToIndex = -1;
}

/// <summary>A state of a layer: the clip it plays and how fast, and where it goes when a clip that does not loop ends.</summary>
public sealed class AnimatorState
{
    [EditorField] string name = "";
    [EditorField] AnimationClip? clip;
    /// <summary>Playback speed of the state.</summary>
    [EditorField] float speed = 1f;
    /// <summary>A float parameter that multiplies the speed (the measured movement speed, say); none when empty.</summary>
    [EditorField] string speedParameter = "";
    /// <summary>When its clip has played once (a clip that does not loop), the layer goes back to the state it came from.</summary>
    [EditorField] bool returns;
    /// <summary>When its clip has played once, the layer goes to this state (unless it returns); it holds the last pose when empty.</summary>
    [EditorField] string next = "";
    /// <summary>Seconds of the cross-fade out of it when it returns or goes on.</summary>
    [EditorField] float exitDuration = 0.1f;

    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, string speedParameter = "", bool returns = false, string next = "", float exitDuration = 0.1f)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        this.speedParameter = speedParameter;
        this.returns = returns;
        this.next = next;
        this.exitDuration = exitDuration;
    }

    public string Name => name;

    public AnimationClip? Clip => clip;

    public float Speed => speed;

    public string SpeedParameter => speedParameter;

    public bool Returns => returns;

    public string Next => next;

    public float ExitDuration => exitDuration;

    /// <summary>Seconds of one play of its clip; 0 without one.</summary>
    public float Length => clip?.Length ?? 0f;

    public bool Loops => clip?.Loop ?? true;

    internal int SpeedParameterIndex = -1;
    internal int NextIndex = -1;
}

/// <summary>A layer of states. Layers above the first override the ones below for the children their clips move, by their weight.</summary>
public sealed class AnimatorLayer
{
    [EditorField] string name = "";
    /// <summary>The weight a layer starts with (the first layer always counts fully).</summary>
    [EditorField] float weight = 1f;
    /// <summary>The state the layer starts in; its first state when empty.</summary>
    [EditorField] string defaultState = "";
    [EditorField] AnimatorState[] states = [];
    [EditorField] AnimatorTransition[] transitions = [];
    /// <summary>Whether the animator calls its object's inverse-kinematics receivers for this layer after the pose is written.</summary>
    [EditorField] bool ikPass;

    public AnimatorLayer() { }

    public AnimatorLayer(string name, AnimatorState[] states, AnimatorTransition[]? transitions = null, string defaultState = "", float weight = 1f, bool ikPass = false)
    {
        this.name = name;
        this.states = states;
        this.transitions = transitions ?? [];
        this.defaultState = defaultState;
        this.weight = weight;
        this.ikPass = ikPass;
    }

    public string Name => name;

    public float Weight => weight;

    public bool IKPass => ikPass;

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal AnimatorState[] StateArray => states;

    internal void DropEmptyStates()
    {
        states = Array.FindAll(states, s => s != null);
        StateIndex.Clear();
        for (int s = 0; s < states.Length; s++) StateIndex.TryAdd(states[s].Name, s);
    }

    internal AnimatorTransition[] TransitionArray => transitions;

    internal string DefaultStateName => defaultState;

    internal readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    internal int DefaultIndex;
    /// <summary>Per binding of the controller: whether a clip of this layer moves it.</summary>
    internal bool[] Touches = [];
}

/// <summary>
/// The states, layers, transitions and parameters an animator runs; shared by every animator that names it. A content asset:
/// <code>
/// {"type": "AnimatorController", "fields": {
///   "parameters": [{"name": "MovingSpeed", "type": "Float", "defaultFloat": 0.26}, {"name": "Hop", "type": "Trigger"}],
///   "layers": [{"name": "Base", "defaultState": "Idle", "ikPass": true,
///     "states": [{"name": "Idle", "clip": {"asset": "assets/animations/humanoid-idle.json"}},
///                {"name": "Run", "clip": {"asset": "..."}, "speedParameter": "MovingSpeed"},
///                {"name": "Hop", "clip": {"asset": "..."}, "returns": true}],
///     "transitions": [{"to": "Hop", "duration": 0.1, "conditions": [{"parameter": "Hop", "mode": "If"}]}]}]}}
/// </code>
/// Names are resolved to indexes once, when the file is read or when an animator first uses a controller built by code.
/// </summary>
public sealed class AnimatorController : INamedAsset, ICheckedAsset
{
    [EditorField] AnimatorParameter[] parameters = [];
    [EditorField] AnimatorLayer[] layers = [];

    bool prepared;
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    readonly List<(string Path, AnimationProperty Property)> bindings = new();
    readonly Dictionary<(string, AnimationProperty), int> bindingIndex = new();
    readonly Dictionary<AnimationClip, ClipBinding> clipBindings = new(ReferenceEqualityComparer.Instance);

    public AnimatorController() { }

    public AnimatorController(string name, AnimatorParameter[] parameters, params AnimatorLayer[] layers)
    {
        Name = name;
        this.parameters = parameters;
        this.layers = layers;
    }

    public string Name { get; set; } = "AnimatorController";

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    internal AnimatorParameter[] ParameterArray
    {
        get
        {
            Prepare(null);
            return parameters;
        }
    }

    internal AnimatorLayer[] LayerArray
    {
        get
        {
            Prepare(null);
            return layers;
        }
    }

    /// <summary>Every (child path, property) some clip moves; an animator resolves each to one of its transforms.</summary>
    internal IReadOnlyList<(string Path, AnimationProperty Property)> Bindings
    {
        get
        {
            Prepare(null);
            return bindings;
        }
    }

    internal int ParameterIndex(string name) => name != null && parameterIndex.TryGetValue(name, out var i) ? i : -1;

    internal ClipBinding BindingOf(AnimationClip clip) => clipBindings[clip];

    void ICheckedAsset.CheckContent(ContentContext content) => Prepare(content);

    /// <summary>Resolves names to indexes and lays out the bindings; what cannot be resolved is reported and left out.</summary>
    void Prepare(ContentContext? content)
    {
        if (prepared) return;
        prepared = true;
        parameters = Array.FindAll(parameters, p => p != null);
        for (int i = 0; i < parameters.Length; i++)
            if (!parameterIndex.TryAdd(parameters[i].Name, i)) Report(content, $"parameters[{i}]", $"repeats the name \"{parameters[i].Name}\"");
        layers = Array.FindAll(layers, l => l != null);
        if (layers.Length == 0) Report(content, "layers", "holds no layer: the animator plays nothing");
        for (int l = 0; l < layers.Length; l++) PrepareLayer(layers[l], $"layers[{l}]", content);
        foreach (var layer in layers)
        {
            layer.Touches = new bool[bindings.Count];
            foreach (var state in layer.StateArray)
            {
                if (state.Clip == null) continue;
                foreach (int b in clipBindings[state.Clip].CurveBindings) layer.Touches[b] = true;
            }
        }
        foreach (var cb in clipBindings.Values) cb.Complete(bindings.Count);
    }

    void PrepareLayer(AnimatorLayer layer, string at, ContentContext? content)
    {
        var states = layer.StateArray;
        for (int s = 0; s < states.Length; s++)
        {
            var state = states[s];
            if (state == null) continue;
            if (!layer.StateIndex.TryAdd(state.Name, s)) Report(content, $"{at}.states[{s}]", $"repeats the state name \"{state.Name}\"");
            if (state.Clip != null) Bind(state.Clip);
            else Report(content, $"{at}.states[{s}].clip", "is missing: the state holds the rest pose");
        }
        if (Array.IndexOf(states, null) >= 0)
        {
            Report(content, $"{at}.states", "holds an empty entry; it is left out");
            layer.DropEmptyStates();
            states = layer.StateArray;
        }
        layer.DefaultIndex = 0;
        if (layer.DefaultStateName.Length > 0)
        {
            if (layer.StateIndex.TryGetValue(layer.DefaultStateName, out var d)) layer.DefaultIndex = d;
            else Report(content, $"{at}.defaultState", $"names no state of the layer (\"{layer.DefaultStateName}\")");
        }
        for (int s = 0; s < states.Length; s++)
        {
            var state = states[s];
            if (state.SpeedParameter.Length > 0)
            {
                state.SpeedParameterIndex = ParameterIndex(state.SpeedParameter);
                if (state.SpeedParameterIndex < 0 || parameters[state.SpeedParameterIndex].Type != AnimatorParameterType.Float)
                {
                    state.SpeedParameterIndex = -1;
                    Report(content, $"{at}.states[{s}].speedParameter", $"names no float parameter (\"{state.SpeedParameter}\")");
                }
            }
            if (state.Next.Length > 0)
            {
                if (layer.StateIndex.TryGetValue(state.Next, out var n)) state.NextIndex = n;
                else Report(content, $"{at}.states[{s}].next", $"names no state of the layer (\"{state.Next}\")");
            }
        }
        var transitions = layer.TransitionArray;
        for (int t = 0; t < transitions.Length; t++)
        {
            var tr = transitions[t];
            if (tr == null) continue;
            tr.FromIndex = -1;
            if (tr.From.Length > 0 && !layer.StateIndex.TryGetValue(tr.From, out tr.FromIndex))
            {
                tr.FromIndex = -2;
                Report(content, $"{at}.transitions[{t}].from", $"names no state of the layer (\"{tr.From}\"); the transition is never taken");
            }
            if (!layer.StateIndex.TryGetValue(tr.To, out tr.ToIndex))
            {
                tr.ToIndex = -1;
                Report(content, $"{at}.transitions[{t}].to", $"names no state of the layer (\"{tr.To}\"); the transition is never taken");
            }
            for (int c = 0; c < tr.ConditionArray.Length; c++)
            {
                var cond = tr.ConditionArray[c];
                if (cond == null) continue;
                cond.ParameterIndex = ParameterIndex(cond.Parameter);
                if (cond.ParameterIndex < 0)
                {
                    Report(content, $"{at}.transitions[{t}].conditions[{c}].parameter", $"names no parameter (\"{cond.Parameter}\"); the transition is never taken");
                    continue;
                }
                bool isFloat = parameters[cond.ParameterIndex].Type == AnimatorParameterType.Float;
                if (isFloat != (cond.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less))
                    Report(content, $"{at}.transitions[{t}].conditions[{c}].mode", $"{cond.Mode} does not fit the {parameters[cond.ParameterIndex].Type} parameter \"{cond.Parameter}\"");
            }
        }
    }

    void Bind(AnimationClip clip)
    {
        if (clipBindings.ContainsKey(clip)) return;
        var curves = clip.Curves;
        var map = new int[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var key = (curves[i].Path, curves[i].Property);
            if (!bindingIndex.TryGetValue(key, out var b))
            {
                b = bindings.Count;
                bindings.Add(key);
                bindingIndex[key] = b;
            }
            map[i] = b;
        }
        clipBindings[clip] = new ClipBinding(map);
    }

    void Report(ContentContext? content, string field, string message)
    {
        if (content != null) content.Fail(field, message);
        else Log.Warning($"The animator controller {Name}: {field} {message}.");
    }

    readonly HashSet<string> reportedChildren = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedParameters = new(StringComparer.Ordinal);

    /// <summary>Says once per controller and path that an animator lacks a child its clips move.</summary>
    internal void ReportMissing(string path, string animatorName)
    {
        if (reportedChildren.Add(path)) Log.Warning($"The animator on {animatorName} has no child \"{path}\" that the animator controller {Name} moves; it is left out.");
    }

    /// <summary>Says once per controller and name that code asked for a parameter it does not have.</summary>
    internal void ReportUnknownParameter(string name, string animatorName)
    {
        if (reportedParameters.Add(name)) Log.Warning($"The animator on {animatorName} was given the parameter \"{name}\", which the animator controller {Name} does not have (or not of that kind).");
    }

    public override string ToString() => Name;
}

/// <summary>Where the curves of one clip land among a controller's bindings, both ways.</summary>
internal sealed class ClipBinding(int[] curveBindings)
{
    /// <summary>Per curve of the clip: its binding.</summary>
    public readonly int[] CurveBindings = curveBindings;

    /// <summary>Per binding of the controller: the clip's curve for it, or −1.</summary>
    public int[] CurveOfBinding = [];

    public void Complete(int bindingCount)
    {
        CurveOfBinding = new int[bindingCount];
        Array.Fill(CurveOfBinding, -1);
        for (int c = 0; c < CurveBindings.Length; c++) CurveOfBinding[CurveBindings[c]] = c;
    }
}
