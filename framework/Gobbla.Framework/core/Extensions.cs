using System.Collections;
using System.Globalization;
using System.Numerics;
using Gobbla;
using Gobbla.Platform;

namespace VeltranLib;

/// <summary>Shared helpers: number and time texts, random choice, delayed calls, tag tests, scene utilities.</summary>
public static class Extensions
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- numbers and text ----

    /// <summary>
    /// Short text of a count for counters: below 1000 (negative values too) the plain number, then one decimal
    /// with "K", "M" or "B". The quotient is taken in single precision and rounded half away from zero on its
    /// shortest decimal form, so 1250 gives "1.3K" and 999999 gives "1000.0K".
    /// </summary>
    public static string GetConvertedValue(this int value)
    {
        if (value < 1000) return value.ToString(Invariant);
        if (value < 1_000_000) return OneDecimal(value / 1000f) + "K";
        if (value < 1_000_000_000) return OneDecimal(value / 1_000_000f) + "M";
        return OneDecimal(value / 1_000_000_000f) + "B";
    }

    // The conversion to decimal keeps the float's seven significant digits (1.15f becomes 1.15, not 1.1499999).
    static string OneDecimal(float value) =>
        Math.Round((decimal)value, 1, MidpointRounding.AwayFromZero).ToString("0.0", Invariant);

    /// <summary>
    /// "m:ss" of a number of seconds; "0:00" for zero or less. Seconds are rounded to the nearest whole second,
    /// and a remainder that rounds up to 60 carries into the minutes (59.6 gives "1:00", never "0:60").
    /// </summary>
    public static string GetConvertedFloatToTimeString(this float value)
    {
        if (!(value > 0f)) return "0:00";
        int minutes = (int)MathF.Floor(value / 60f);
        int seconds = (int)MathF.Round(value % 60f);
        if (seconds == 60)
        {
            minutes++;
            seconds = 0;
        }
        return minutes.ToString(Invariant) + ":" + seconds.ToString("00", Invariant);
    }

    static readonly (int Value, string Numeral)[] RomanNumerals =
    [
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    ];

    /// <summary>Roman numeral of 1 to 3999; 0 gives the empty text, anything outside gives "0".</summary>
    public static string ToRoman(this int number)
    {
        if (number < 0 || number > 3999) return "0";
        var text = new System.Text.StringBuilder();
        foreach (var (value, numeral) in RomanNumerals)
            while (number >= value)
            {
                text.Append(numeral);
                number -= value;
            }
        return text.ToString();
    }

    /// <summary>
    /// Parses a number written with "." in the culture-neutral format, and anything else in the device's culture,
    /// so a decimal comma is accepted where the device uses one. Text that is not a number raises.
    /// </summary>
    public static float ParseDifferentCultures(string valStr) =>
        valStr.Contains('.')
            ? float.Parse(valStr, NumberStyles.Float | NumberStyles.AllowThousands, Invariant)
            : DeviceInfo.ParseFloat(valStr);

    /// <summary>True when <paramref name="texts"/> holds <paramref name="text"/> (exact, case-sensitive).</summary>
    public static bool CompareStrings(string text, string[] texts) => Array.IndexOf(texts, text) >= 0;

    // ---- random ----

    /// <summary>An element at a uniformly drawn index, from the engine-wide generator. The list must not be empty.</summary>
    public static T GetRandomElement<T>(this List<T> myList) => myList[EngineRandom.Range(0, myList.Count)];

    public static T GetRandomElement<T>(this T[] array) => array[EngineRandom.Range(0, array.Length)];

    public static T GetRandomElement<T>(this List<T> myList, Random random) => myList[random.Next(myList.Count)];

    public static T GetRandomElement<T>(this T[] array, Random random) => array[random.Next(array.Length)];

    /// <summary>
    /// Shuffles in place from the engine-wide generator: for k from the last index down to 1, element k swaps with
    /// one drawn from 0 … k. Drawing from 0 … k (not 0 … k−1) is what makes every order equally likely, the
    /// unchanged one included; excluding k would only ever produce orders in which every element moves.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int k = list.Count - 1; k > 0; k--) Swap(list, k, EngineRandom.Range(0, k + 1));
    }

    public static void Swap<T>(this IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);

    // ---- routines ----

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (of real time with
    /// <paramref name="useRealSeconds"/>). Deactivating or destroying the component first cancels the call.
    /// </summary>
    public static Routine Invoke(this Behaviour component, float delay, Action action, bool useRealSeconds = false) =>
        component.StartRoutine(InvokeRoutine(useRealSeconds ? new WaitForSecondsRealtime(delay) : new WaitForSeconds(delay), action));

    /// <summary>Calls <paramref name="action"/> once a routine would resume from <paramref name="wait"/> (any wait a routine can yield).</summary>
    public static Routine Invoke(this Behaviour component, object wait, Action action) =>
        component.StartRoutine(InvokeRoutine(wait, action));

    /// <summary>Calls <paramref name="action"/> once in the first frame check where <paramref name="condition"/> holds.</summary>
    public static Routine Invoke(this Behaviour component, Func<bool> condition, Action action) =>
        component.StartRoutine(InvokeRoutine(new WaitUntil(condition), action));

    static IEnumerator InvokeRoutine(object wait, Action action)
    {
        yield return wait;
        action();
    }

    /// <summary>
    /// After an optional <paramref name="delay"/> of game time, calls <paramref name="action"/> every frame with the
    /// value going from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds of
    /// game time, and with <paramref name="end"/> once more than <paramref name="time"/> has passed. A time of zero
    /// or less calls it with <paramref name="end"/> at once (never with a value divided by zero).
    /// </summary>
    public static Routine Tween(this Behaviour component, float time, float start, float end, Action<float> action, float delay = 0f) =>
        component.StartRoutine(TweenRoutine(component.Time, time, start, end, action, delay));

    /// <summary>The same for whole numbers; each value is truncated toward zero.</summary>
    public static Routine Tween(this Behaviour component, float time, int start, int end, Action<int> action, float delay = 0f) =>
        component.StartRoutine(TweenRoutine(component.Time, time, start, end, v => action((int)v), delay));

    static IEnumerator TweenRoutine(Clock clock, float time, float start, float end, Action<float> action, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (!(time > 0f))
        {
            action(end);
            yield break;
        }
        double begin = clock.Time;
        while (true)
        {
            double elapsed = clock.Time - begin;
            if (elapsed > time)
            {
                action(end);
                yield break;
            }
            action(start + (end - start) * Math.Clamp((float)(elapsed / time), 0f, 1f));
            yield return null;
        }
    }

    /// <summary>A routine that finishes in the first frame check after <paramref name="gameEvent"/> fired, and stops listening.</summary>
    public static IEnumerator WaitForEventRoutine(GameEvent gameEvent)
    {
        bool fired = false;
        Action handler = null!;
        // The handler takes itself off when it fires, so a routine stopped while waiting leaves nothing behind once the event comes.
        handler = () =>
        {
            fired = true;
            gameEvent.Remove(handler);
        };
        gameEvent.Add(handler);
        try
        {
            while (!fired) yield return null;
        }
        finally
        {
            if (!fired) gameEvent.Remove(handler);
        }
    }

    /// <summary>The same for an event of one argument; the argument is ignored.</summary>
    public static IEnumerator WaitForEventRoutine<T>(GameEvent<T> gameEvent)
    {
        bool fired = false;
        Action<T> handler = null!;
        handler = _ =>
        {
            fired = true;
            gameEvent.Remove(handler);
        };
        gameEvent.Add(handler);
        try
        {
            while (!fired) yield return null;
        }
        finally
        {
            if (!fired) gameEvent.Remove(handler);
        }
    }

    // ---- tags ----

    static readonly Dictionary<string, TagMask> TagsByName = BuildTagNames();

    static Dictionary<string, TagMask> BuildTagNames()
    {
        var names = new Dictionary<string, TagMask>(StringComparer.Ordinal);
        foreach (var value in Enum.GetValues<TagMask>()) names[Enum.GetName(value)!] = value;
        return names;
    }

    /// <summary>
    /// Whether a tag text is selected by the mask: the tag must be a <see cref="TagMask"/> name (exact, case-sensitive)
    /// and all of its bits must be in <paramref name="tags"/>. A tag that is not a name never matches.
    /// </summary>
    public static bool CompareTag(this TagMask tags, string tag) =>
        TagsByName.TryGetValue(tag, out var bits) && (tags & bits) == bits;

    public static bool CompareTags(this Component component, TagMask tags) => tags.CompareTag(component.Tag);

    public static bool CompareTags(this SceneObject sceneObject, TagMask tags) => tags.CompareTag(sceneObject.Tag);

    /// <summary>True when the component's tag equals any entry of <paramref name="tags"/>.</summary>
    public static bool CompareTags(this Component component, string[] tags) => CompareStrings(component.Tag, tags);

    // ---- directions ----

    /// <summary>
    /// True when the angle between the origin's forward direction and the direction to <paramref name="point"/> is at
    /// most half of <paramref name="angle"/> degrees; a point at the origin counts as straight ahead.
    /// </summary>
    public static bool IsVector3InFrontWithAngle(this Transform origin, Vector3 point, float angle) =>
        MathUtil.Angle(origin.Forward, point - origin.Position) <= angle / 2f;

    public static bool IsTargetTransformInFrontWithAngle(this Transform origin, Transform target, float angle) =>
        IsVector3InFrontWithAngle(origin, target.Position, angle);

    public static bool IsVector3IsDirectedToFrontWithAngle(this Transform origin, Vector3 point, float angle) =>
        IsVector3InFrontWithAngle(origin, point, angle);

    // ---- layers ----

    /// <summary>Sets the layer of the object and its subtree; without <paramref name="includeInactive"/> inactive objects and what is below them keep theirs.</summary>
    public static void UpdateThisAndChildrenLayer(this Transform transform, int layer, bool includeInactive)
    {
        var obj = transform.SceneObject;
        if (!includeInactive && !obj.ActiveInHierarchy && !obj.IsTemplate) return;
        obj.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
            UpdateThisAndChildrenLayer(transform.GetChild(i), layer, includeInactive);
    }

    public static void UpdateThisAndChildrenLayerMask(this Transform transform, int mask, bool includeInactive) =>
        UpdateThisAndChildrenLayer(transform, GetLayerMaskNumber(mask), includeInactive);

    /// <summary>The layer number of a single-bit mask: log2 of the mask, rounded to the nearest integer (ties to even).</summary>
    public static int GetLayerMaskNumber(int mask) => (int)Math.Round(Math.Log2((uint)mask), MidpointRounding.ToEven);

    // ---- scene objects ----

    /// <summary>Destroys the objects of all children, last child first; they go at the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) transform.Scene.Destroy(transform.GetChild(i).SceneObject);
    }

    public static void DestroyChildren(this SceneObject sceneObject) => DestroyAllChildren(sceneObject.Transform);

    /// <summary>Destroys the objects of all children at once, last child first.</summary>
    public static void DestroyImmediateAllChildren(this Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) transform.Scene.DestroyImmediate(transform.GetChild(i).SceneObject);
    }

    public static void DestroyThis(this SceneObject sceneObject) => sceneObject.Scene.Destroy(sceneObject);

    /// <summary>Parents the object under <paramref name="parent"/> and resets its local position, rotation and scale.</summary>
    public static void SetParentAndResetPosition(this SceneObject sceneObject, Transform? parent) =>
        ResetLocalTransformation(sceneObject.Transform, parent);

    /// <summary>World position zero, world rotation identity, local scale one.</summary>
    public static void ResetTransformation(this Transform transform)
    {
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Local position zero, local rotation identity, local scale one.</summary>
    public static void ResetLocalTransformation(this Transform transform)
    {
        transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        transform.LocalScale = Vector3.One;
    }

    public static void ResetLocalTransformation(this Transform transform, Transform? newParent)
    {
        transform.SetParent(newParent, worldPositionStays: false);
        ResetLocalTransformation(transform);
    }

    /// <summary>Creates an empty child named <paramref name="name"/> at the parent's origin.</summary>
    public static SceneObject SpawnAndAddGameobject(this Transform parent, string name)
    {
        var obj = parent.Scene.CreateObject(name);
        ResetLocalTransformation(obj.Transform, parent);
        return obj;
    }

    /// <summary>The first descendant (depth first, in child order, inactive ones included) whose name contains the text.</summary>
    public static Transform? FindFirstChildByPartialName(this Transform parent, string partialName)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name.Contains(partialName, StringComparison.Ordinal)) return child;
            var found = FindFirstChildByPartialName(child, partialName);
            if (found != null) return found;
        }
        return null;
    }
}
