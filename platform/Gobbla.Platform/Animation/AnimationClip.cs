using System.Numerics;

namespace Gobbla.Platform;

/// <summary>Which local value of a transform a curve drives.</summary>
public enum AnimationProperty : byte
{
    Position,
    Rotation,
    Scale,
}

/// <summary>How a clip moves from one key to the next.</summary>
public enum AnimationInterpolation : byte
{
    /// <summary>At a constant rate between keys.</summary>
    Linear,
    /// <summary>Easing out of each key and into the next (smoothstep), which reads as a swing in limb cycles.</summary>
    Smooth,
}

/// <summary>
/// The keys of one child of an animated hierarchy, as authored: each key is <c>[time, x, y, z]</c> (seconds, then the
/// value); rotations are Euler degrees, a scale key may be <c>[time, s]</c> for a uniform scale.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>The child's path below the animator's object ("Hips/LegLeft"); empty for the animator's object itself.</summary>
    [EditorField] string path = "";
    /// <summary>Local position keys: <c>[time, x, y, z]</c>.</summary>
    [EditorField] float[][]? position;
    /// <summary>Local rotation keys in Euler degrees: <c>[time, x, y, z]</c>.</summary>
    [EditorField] float[][]? rotation;
    /// <summary>Local scale keys: <c>[time, x, y, z]</c> or <c>[time, s]</c>.</summary>
    [EditorField] float[][]? scale;

    public string Path => path;

    internal float[][]? Keys(AnimationProperty property) => property switch
    {
        AnimationProperty.Position => position,
        AnimationProperty.Rotation => rotation,
        _ => scale,
    };
}

/// <summary>A named moment of a clip: the animator tells its object's <see cref="IAnimationEventReceiver"/>s when playback passes it.</summary>
public sealed class AnimationEventKey
{
    /// <summary>Seconds from the clip's start.</summary>
    [EditorField] float time;
    /// <summary>The name the receivers get ("Attack").</summary>
    [EditorField] string function = "";

    public AnimationEventKey() { }

    public AnimationEventKey(float time, string function)
    {
        this.time = time;
        this.function = function;
    }

    public float Time => time;

    public string Function => function;
}

/// <summary>One baked curve: the keys of one property of one child, ready to sample.</summary>
internal sealed class ClipCurve(string path, AnimationProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
{
    public readonly string Path = path;
    public readonly AnimationProperty Property = property;
    public readonly float[] Times = times;
    public readonly Vector3[] Vectors = vectors;
    public readonly Quaternion[] Rotations = rotations;

    /// <summary>The segment holding <paramref name="t"/> and the fraction of the way through it.</summary>
    public int Segment(float t, AnimationInterpolation interpolation, out float fraction)
    {
        var times = Times;
        int last = times.Length - 1;
        if (last <= 0 || t <= times[0])
        {
            fraction = 0f;
            return 0;
        }
        if (t >= times[last])
        {
            fraction = 1f;
            return last - 1;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        float f = span > 0f ? (t - times[lo]) / span : 1f;
        if (interpolation == AnimationInterpolation.Smooth) f = f * f * (3f - 2f * f);
        fraction = f;
        return lo;
    }

    public Vector3 SampleVector(float t, AnimationInterpolation interpolation)
    {
        if (Vectors.Length == 1) return Vectors[0];
        int i = Segment(t, interpolation, out float f);
        return Vector3.Lerp(Vectors[i], Vectors[i + 1], f);
    }

    public Quaternion SampleRotation(float t, AnimationInterpolation interpolation)
    {
        if (Rotations.Length == 1) return Rotations[0];
        int i = Segment(t, interpolation, out float f);
        return Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
    }
}

/// <summary>
/// Keyframed local positions, rotations and scales of the named children of a hierarchy, with events at set times;
/// an animator's states play clips. A content asset:
/// <code>
/// {"type": "AnimationClip", "fields": {"length": 0.6, "loop": true, "interpolation": "Smooth",
///   "tracks": [{"path": "Hips/LegLeft", "rotation": [[0, 30, 0, 0], [0.3, -30, 0, 0], [0.6, 30, 0, 0]]}],
///   "events": [{"time": 0.3, "function": "Attack"}]}}
/// </code>
/// Keys are baked once, when the file is read (or when code first samples a clip it built), into sorted arrays;
/// sampling allocates nothing.
/// </summary>
public sealed class AnimationClip : INamedAsset, ICheckedAsset
{
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    [EditorField] float length;
    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose.</summary>
    [EditorField] bool loop = true;
    [EditorField] AnimationInterpolation interpolation;
    [EditorField] AnimationTrack[] tracks = [];
    [EditorField] AnimationEventKey[] events = [];

    ClipCurve[]? curves;
    readonly List<ClipCurve> built = new();
    bool warnedLength;

    public AnimationClip() { }

    /// <summary>A clip built by code; add curves and events, then play it.</summary>
    public AnimationClip(string name, float length, bool loop = true, AnimationInterpolation interpolation = AnimationInterpolation.Linear)
    {
        Name = name;
        this.length = length;
        this.loop = loop;
        this.interpolation = interpolation;
    }

    public string Name { get; set; } = "AnimationClip";

    /// <summary>Seconds of one play; a clip without any length plays as a single pose that ends at once.</summary>
    public float Length
    {
        get
        {
            EnsureBaked();
            return length;
        }
    }

    public bool Loop => loop;

    public AnimationInterpolation Interpolation => interpolation;

    public IReadOnlyList<AnimationEventKey> Events => events;

    internal ClipCurve[] Curves
    {
        get
        {
            EnsureBaked();
            return curves!;
        }
    }

    /// <summary>Adds a curve of vectors (positions, scales) built by code; <paramref name="times"/> must rise.</summary>
    public AnimationClip AddCurve(string path, AnimationProperty property, float[] times, Vector3[] values)
    {
        if (property == AnimationProperty.Rotation)
        {
            var rotations = new Quaternion[values.Length];
            for (int i = 0; i < values.Length; i++) rotations[i] = MathUtil.FromEulerDegrees(values[i]);
            return AddRotationCurve(path, times, rotations);
        }
        Check(times.Length == values.Length && times.Length > 0, "a curve needs one value per time");
        built.Add(new ClipCurve(path, property, (float[])times.Clone(), (Vector3[])values.Clone(), []));
        curves = null;
        return this;
    }

    /// <summary>Adds a rotation curve built by code.</summary>
    public AnimationClip AddRotationCurve(string path, float[] times, Quaternion[] values)
    {
        Check(times.Length == values.Length && times.Length > 0, "a curve needs one value per time");
        var rotations = (Quaternion[])values.Clone();
        KeepHemisphere(rotations);
        built.Add(new ClipCurve(path, AnimationProperty.Rotation, (float[])times.Clone(), [], rotations));
        curves = null;
        return this;
    }

    /// <summary>Adds an event built by code.</summary>
    public AnimationClip AddEvent(float time, string function)
    {
        events = [.. events, new AnimationEventKey(time, function)];
        curves = null;
        return this;
    }

    static void Check(bool ok, string message)
    {
        if (!ok) throw new ArgumentException(message);
    }

    void ICheckedAsset.CheckContent(ContentContext content) => Bake(content);

    void EnsureBaked()
    {
        if (curves == null) Bake(null);
    }

    /// <summary>Turns the authored tracks into curves, reporting keys it cannot use (to the content check, or the log).</summary>
    void Bake(ContentContext? content)
    {
        var list = new List<ClipCurve>(built);
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            if (track == null) continue;
            for (var p = AnimationProperty.Position; p <= AnimationProperty.Scale; p++)
            {
                var keys = track.Keys(p);
                if (keys == null || keys.Length == 0) continue;
                var curve = BakeTrack(track.Path, p, keys, out string? problem);
                if (problem != null) Report(content, $"tracks[{i}].{p.ToString().ToLowerInvariant()}", problem);
                if (curve != null) list.Add(curve);
            }
        }
        float lastKey = 0f;
        foreach (var c in list) lastKey = MathF.Max(lastKey, c.Times[^1]);
        foreach (var e in events) if (e != null) lastKey = MathF.Max(lastKey, e.Time);
        if (!(length > 0f) || !float.IsFinite(length))
        {
            if (length != 0f) Report(content, "length", $"must be above 0, not {length}; the clip takes the time of its last key");
            length = lastKey;
        }
        events = Array.FindAll(events, e => e != null && !string.IsNullOrEmpty(e.Function));
        Array.Sort(events, static (a, b) => a.Time.CompareTo(b.Time));
        curves = list.ToArray();
        if (length <= 0f && !warnedLength)
        {
            warnedLength = true;
            Log.Warning($"The animation clip {Name} has no length: it shows its first keys and ends at once.");
        }
    }

    void Report(ContentContext? content, string field, string message)
    {
        if (content != null) content.Fail(field, message);
        else Log.Warning($"The animation clip {Name}: {field} {message}.");
    }

    static ClipCurve? BakeTrack(string path, AnimationProperty property, float[][] keys, out string? problem)
    {
        problem = null;
        var times = new List<float>(keys.Length);
        var vectors = new List<Vector3>(keys.Length);
        for (int k = 0; k < keys.Length; k++)
        {
            var key = keys[k];
            bool uniform = property == AnimationProperty.Scale && key is { Length: 2 };
            if (key == null || (key.Length != 4 && !uniform))
            {
                problem = $"key {k} must be [time, x, y, z]" + (property == AnimationProperty.Scale ? " or [time, s]" : "") + "; it is left out";
                continue;
            }
            bool finite = true;
            foreach (var f in key) finite &= float.IsFinite(f);
            if (!finite || key[0] < 0f)
            {
                problem = $"key {k} holds a time below 0 or a value that is not a number; it is left out";
                continue;
            }
            if (times.Count > 0 && key[0] < times[^1])
            {
                problem = $"key {k} at {key[0]} s comes before the key at {times[^1]} s; keys must be in time order, it is left out";
                continue;
            }
            times.Add(key[0]);
            vectors.Add(uniform ? new Vector3(key[1]) : new Vector3(key[1], key[2], key[3]));
        }
        if (times.Count == 0) return null;
        if (property != AnimationProperty.Rotation) return new ClipCurve(path, property, times.ToArray(), vectors.ToArray(), []);
        var rotations = new Quaternion[vectors.Count];
        for (int i = 0; i < rotations.Length; i++) rotations[i] = MathUtil.FromEulerDegrees(vectors[i]);
        KeepHemisphere(rotations);
        return new ClipCurve(path, property, times.ToArray(), [], rotations);
    }

    /// <summary>Flips keys into the hemisphere of the one before, so each segment turns the short way.</summary>
    static void KeepHemisphere(Quaternion[] rotations)
    {
        for (int i = 1; i < rotations.Length; i++)
            if (Quaternion.Dot(rotations[i - 1], rotations[i]) < 0f) rotations[i] = -rotations[i];
    }

    public override string ToString() => Name;
}
