/*
 * Picks a delegate for a field type that checks a JSON value and gives either the boxed result or,
 * after reporting the problem, ContentContext.Invalid. A lookup goes through For to Cache, and on
 * a miss Create chooses the delegate by testing the type in a fixed order, registered converters
 * first. Nullables, arrays and lists fetch their element's delegate while being created. Plain
 * objects go through ReadPlain to ContentLibrary, whose Fill comes back to For for each field, so
 * nested content recurses between the two classes. References and asset paths are left to the
 * library held by the context.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// Turns authored JSON values into field values, one cached converter per field type: numbers, bools, texts,
/// enums by name, vectors (<c>[x, y, z]</c> or <c>{"x": ..}</c>), rotations as Euler degrees, arrays and lists,
/// plain sub-objects (<c>{"fields": {..}}</c> or bare), references to objects and components of the template
/// (<c>{"ref": "#id"}</c>), to assets and templates (<c>{"asset": "path"}</c>), and asset references (a path).
/// Types the engine does not know, like the renderer's colour, bring their own converter through <see cref="Register"/>.
/// </summary>
public static class ContentConverters
{
    /// <summary>
    /// Keyed by exact type: a converter registered for a base type is not used for types derived
    /// from it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<JsonElement, ContentContext, object?>> Custom = new();
    static readonly ConcurrentDictionary<Type, Func<JsonElement, ContentContext, object?>> Cache = new();
    /// <summary>
    /// Held in a field so that each lookup passes the same delegate instead of making a new one.
    /// </summary>
    static readonly Func<Type, Func<JsonElement, ContentContext, object?>> CreateConverter = Create;

    /// <summary>
    /// Field initializers run before this body, so the dictionaries above exist when the engine's
    /// registration starts.
    /// </summary>
    static ContentConverters() => EngineConverters.Register();

    /// <summary>
    /// Sets how values of <paramref name="type"/> are read. The function returns the value, or reports a bad one
    /// with <see cref="ContentContext.Fail(string)"/> and returns what that gives.
    /// </summary>
    public static void Register(Type type, Func<JsonElement, ContentContext, object?> convert)
    {
        // Set before the cache is cleared. The other way round, a lookup between the two steps
        // could cache the old converter again.
        Custom[type] = convert;
        Cache.Clear(); // converters of arrays and lists hold their element's converter
    }

    /// <summary>Converts <paramref name="value"/> to <paramref name="type"/>; <see cref="ContentContext.Invalid"/> when it cannot.</summary>
    public static object? Convert(Type type, JsonElement value, ContentContext context) => For(type)(value, context);

    /// <summary>
    /// ConcurrentDictionary runs the factory outside its locks, so Create may call For again for an
    /// element type. Two threads may both create a converter for one type, but one is stored and
    /// both get that one.
    /// </summary>
    internal static Func<JsonElement, ContentContext, object?> For(Type type) => Cache.GetOrAdd(type, CreateConverter);

    /// <summary>
    /// The order of the tests matters, because several types match more than one. Unsupported types
    /// get a converter that fails rather than an exception here, so the problem appears where
    /// content sets such a field.
    /// </summary>
    static Func<JsonElement, ContentContext, object?> Create(Type t)
    {
        if (Custom.TryGetValue(t, out var custom)) return custom;
        // Null is handled here and the rest goes to the underlying type's converter, so int? takes
        // null or whatever int takes, with the same messages.
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            var inner = For(underlying);
            return (v, c) => v.ValueKind == JsonValueKind.Null ? null : inner(v, c);
        }
        if (t == typeof(string)) return static (v, c) => v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => c.Fail(Expected("a text", v)),
        };
        if (t == typeof(bool)) return static (v, c) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => c.Fail(Expected("true or false", v)),
        };
        // The kind is tested first because the TryGet number methods throw on a value that is not
        // a number. The same holds for the numeric types below.
        if (t == typeof(int)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var x) ? x : BadInteger(v, c, "int");
        if (t == typeof(long)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var x) ? x : BadInteger(v, c, "long");
        if (t == typeof(short)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var x) ? x : BadInteger(v, c, "short");
        if (t == typeof(byte)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var x) ? x : BadInteger(v, c, "byte");
        if (t == typeof(sbyte)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetSByte(out var x) ? x : BadInteger(v, c, "sbyte");
        if (t == typeof(ushort)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt16(out var x) ? x : BadInteger(v, c, "ushort");
        if (t == typeof(uint)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var x) ? x : BadInteger(v, c, "uint");
        if (t == typeof(ulong)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out var x) ? x : BadInteger(v, c, "ulong");
        if (t == typeof(float)) return static (v, c) => TryFloat(v, out var x) ? x : BadReal(v, c, "float");
        // A number too large for a double can parse as infinity, so 1e400 needs the IsFinite test
        // to be refused.
        if (t == typeof(double)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x) && double.IsFinite(x) ? x : BadReal(v, c, "double");
        if (t == typeof(decimal)) return static (v, c) => v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var x) ? x : BadReal(v, c, "decimal");
        // Length counts UTF-16 units, so a symbol that takes a surrogate pair is refused.
        if (t == typeof(char)) return static (v, c) => v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s ? s[0] : c.Fail(Expected("a single character", v));
        if (t.IsEnum) return EnumConverter(t);
        if (t == typeof(Vector2)) return static (v, c) => ReadFloats(v, c, 2, out var f) ? new Vector2(f.X, f.Y) : ContentContext.Invalid;
        if (t == typeof(Vector3)) return static (v, c) => ReadFloats(v, c, 3, out var f) ? new Vector3(f.X, f.Y, f.Z) : ContentContext.Invalid;
        if (t == typeof(Vector4)) return static (v, c) => ReadFloats(v, c, 4, out var f) ? f : ContentContext.Invalid;
        if (t == typeof(Quaternion)) return static (v, c) => ReadRotation(v, c);
        if (t == typeof(AssetReference)) return static (v, c) => c.Library.ReadAssetReference(v, c);
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            return (v, c) => c.Library.ReadReference(v, t, c);
        // Arrays with more dimensions fall through to the IEnumerable test below and are refused.
        // Single arrays and List must be matched before that test, since they are enumerable too.
        if (t.IsArray && t.GetArrayRank() == 1) return ArrayConverter(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ListConverter(t);
        // No instance can be made from the declared type alone here, or it is an asset with its
        // own file, so the JSON must say which object is meant.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || typeof(ISharedAsset).IsAssignableFrom(t))
            return (v, c) => c.Library.ReadReference(v, t, c);
        // Catches what is left of these groups, such as Action, Dictionary or nint, before they
        // could be taken for plain objects.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type) || typeof(IEnumerable).IsAssignableFrom(t) || t.IsPointer || t.IsByRef || t.IsPrimitive)
            return (v, c) => c.Fail($"a field of type {Describe(t)} cannot be authored");
        var meta = TypeMetadata.For(t);
        if (!meta.HasParameterlessConstructor) return (v, c) => c.Fail($"{Describe(t)} has no parameterless constructor, so it cannot be authored");
        // Field converters are looked up when a value is read, not now, so a class with a field of
        // its own type does not recurse without end here.
        return (v, c) => ReadPlain(v, t, c);
    }

    /// <summary>
    /// Name alone would show a generic type as "Dictionary`2"; ToString adds its type arguments.
    /// </summary>
    static string Describe(Type t) => t.IsGenericType ? t.ToString() : t.Name;

    /// <summary>"expected a number, got the text \"abc\"".</summary>
    internal static string Expected(string what, JsonElement v) => $"expected {what}, got {Show(v)}";

    /// <summary>
    /// Numbers are shown by their raw text, so the message has the spelling the author used.
    /// </summary>
    internal static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps the result within 40 characters: a text of 41 becomes its first 37 plus three dots.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Chooses the message after a failed read. For a byte, 300 is whole and so reported as out of
    /// range, while 2.5 or a text gets "expected a whole number".
    /// </summary>
    static object BadInteger(JsonElement v, ContentContext c, string type) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Floor(d) == d
            ? c.Fail($"the number {v.GetRawText()} is out of range for {type}")
            : c.Fail(Expected($"a whole number ({type})", v));

    static object BadReal(JsonElement v, ContentContext c, string type) =>
        v.ValueKind == JsonValueKind.Number
            ? c.Fail($"the number {v.GetRawText()} is out of range for {type}")
            : c.Fail(Expected("a number", v));

    /// <summary>
    /// Reads as double and compares before narrowing, so 1e39 is refused instead of becoming an
    /// infinite float.
    /// </summary>
    static bool TryFloat(JsonElement v, out float value)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue)
        {
            value = (float)d;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// A letter's position is its slot in the vector: "y" is 1. For a Vector2 the count is 2, so
    /// "z" at 2 is refused.
    /// </summary>
    const string Axes = "xyzw";

    /// <summary>Reads <c>[x, y, ..]</c> or <c>{"x": .., "y": ..}</c> (missing components are 0).</summary>
    static bool ReadFloats(JsonElement v, ContentContext c, int count, out Vector4 result)
    {
        result = default;
        Span<float> f = stackalloc float[4];
        if (v.ValueKind == JsonValueKind.Array)
        {
            // This check also keeps the index in the loop below inside the four slots.
            if (v.GetArrayLength() != count)
            {
                // Gives, for example, "expected 3 numbers, got an array of 2".
                c.Fail(Expected($"{count} numbers", v) + $" of {v.GetArrayLength()}");
                return false;
            }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!TryFloat(item, out f[i++]))
                {
                    c.Fail(Expected($"{count} numbers", v) + $" holding {Show(item)}");
                    return false;
                }
            }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            // A repeated component overwrites the earlier one, so the last wins.
            foreach (var p in v.EnumerateObject())
            {
                int i = p.Name.Length == 1 ? Axes.IndexOf(p.Name[0]) : -1;
                if (i < 0 || i >= count)
                {
                    c.Fail($"unknown component \"{p.Name}\" (expected {string.Join(", ", Axes[..count].ToCharArray())})");
                    return false;
                }
                if (!TryFloat(p.Value, out f[i]))
                {
                    c.Fail(Expected("a number", p.Value) + $" for {p.Name}");
                    return false;
                }
            }
        }
        else
        {
            c.Fail(Expected($"{count} numbers", v));
            return false;
        }
        result = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>Euler degrees as <c>[x, y, z]</c> or <c>{"x", "y", "z"}</c>; an object with "w" is a quaternion as it is.</summary>
    static object ReadRotation(JsonElement v, ContentContext c)
    {
        // Only the key "w" selects a quaternion. An array is read as three angles, so one of four
        // numbers is refused.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("w", out _))
        {
            if (!ReadFloats(v, c, 4, out var q)) return ContentContext.Invalid;
            var rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
            // The limit is on the squared length, so it refuses lengths below about 0.000001.
            // Normalizing a zero quaternion would divide by zero and give NaN.
            if (rotation.LengthSquared() < 1e-12f) return c.Fail("a rotation quaternion cannot be zero");
            return Quaternion.Normalize(rotation);
        }
        return ReadFloats(v, c, 3, out var e) ? MathUtil.FromEulerDegrees(e.X, e.Y, e.Z) : ContentContext.Invalid;
    }

    /// <summary>
    /// The flags test and the list of names are worked out once per enum type and captured by the
    /// converter.
    /// </summary>
    static Func<JsonElement, ContentContext, object?> EnumConverter(Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        var names = string.Join(", ", Enum.GetNames(t));
        return (v, c) =>
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // Enum.TryParse also takes numeric text such as "3", which the first-character
                // tests turn away. A flags enum skips IsDefined because a combination like "A, B"
                // is usually no single defined value.
                if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var named)
                    && (flags || Enum.IsDefined(t, named!)))
                    return named;
                return c.Fail($"unknown {t.Name} \"{Shorten(s)}\" (expected one of {names})");
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            {
                var value = Enum.ToObject(t, n);
                if (flags || Enum.IsDefined(t, value)) return value;
                return c.Fail($"{n} is not a value of {t.Name} (expected one of {names})");
            }
            return c.Fail(Expected($"a {t.Name} name", v));
        };
    }

    static Func<JsonElement, ContentContext, object?> ArrayConverter(Type element)
    {
        var convert = For(element);
        return (v, c) =>
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) return c.Fail(Expected("an array", v));
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // The index is on the context's path while the element is read, so its problems
                // name the element. Each Push needs its Pop.
                c.Push(i);
                var value = convert(item, c);
                // A bad element is skipped and its slot keeps the default the new array was filled
                // with.
                if (!ReferenceEquals(value, ContentContext.Invalid)) array.SetValue(value, i);
                c.Pop();
                i++;
            }
            return array;
        };
    }

    static Func<JsonElement, ContentContext, object?> ListConverter(Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        var convert = For(element);
        // The constructor taking a capacity: it reserves room, but the list starts empty and is
        // filled by Add.
        var create = listType.GetConstructor([typeof(int)])!;
        // Stands in for bad elements. Adding null to a list of a value type would throw, so [1,
        // "a", 3] read as List<int> gives 1, 0, 3.
        var fallback = Default(element);
        return (v, c) =>
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) return c.Fail(Expected("an array", v));
            var list = (IList)create.Invoke([v.GetArrayLength()]);
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                c.Push(i++);
                var value = convert(item, c);
                // a bad element still takes its place, so later elements keep their indexes
                list.Add(ReferenceEquals(value, ContentContext.Invalid) ? fallback : value);
                c.Pop();
            }
            return list;
        };
    }

    static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// A plain sub-object or struct: <c>{"fields": {..}}</c>, <c>{"type": "Derived", "fields": {..}}</c> for a
    /// registered type derived from the declared one, or the fields bare.
    /// </summary>
    internal static object? ReadPlain(JsonElement v, Type declared, ContentContext c)
    {
        // A class field may be set to null, but a struct has no null and refuses it.
        if (v.ValueKind == JsonValueKind.Null)
            return declared.IsValueType ? c.Fail(Expected($"a {declared.Name}", v)) : null;
        if (v.ValueKind != JsonValueKind.Object) return c.Fail(Expected($"a {declared.Name} (an object of fields)", v));
        var meta = TypeMetadata.For(declared);
        // "fields" marks the wrapped form. "type" alone does so only if the declared type has no
        // field of that name; otherwise it is read as that field.
        bool wrapped = v.TryGetProperty("fields", out var fields)
            || (v.TryGetProperty("type", out _) && meta.Find("type") == null);
        if (!wrapped) return c.Library.CreateAndFill(meta, v, c);

        var type = declared;
        foreach (var p in v.EnumerateObject())
        {
            // Filled after the loop, once the type is known, so "type" may stand before or after
            // "fields".
            if (p.NameEquals("fields")) continue;
            if (p.NameEquals("type"))
            {
                var named = c.Library.NamedType(p.Value, declared, c);
                // NamedType has already reported why, so nothing is added here.
                if (named == null) return ContentContext.Invalid;
                type = named;
                continue;
            }
            // Only reported: the object is still built from the other keys.
            c.Fail($"unknown key \"{p.Name}\" in a sub-object (expected \"type\" and \"fields\")");
        }
        var target = type == declared ? meta : TypeMetadata.For(type);
        // With only "type" given, the lookup left fields undefined, and the new object keeps its
        // defaults.
        if (fields.ValueKind == JsonValueKind.Undefined) return target.CreateInstance();
        return c.Library.CreateAndFill(target, fields, c);
    }
}
