/*
 * Builds one shared, locked set of serializer options and the converters it relies on. When the
 * serializer first meets a type, the resolver builds its contract and passes it to Harden, which
 * removes polymorphism and fixes the member order. Float and double values go through their own
 * converters, which hold the rules for non-finite numbers. The vector and quaternion converters
 * only pack and unpack components: they share ReadComponents and WriteComponents, which look up
 * the registered float converter in the options, so a component obeys the same rules as a plain
 * float field.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Gobbla.Platform;

/// <summary>
/// The JSON settings of the stores. Records are read into their declared types only: polymorphic type names are
/// switched off for every type, so nothing in a file can choose what gets created. Numbers must fit their type
/// (a float literal beyond the float range is an error, not infinity); non-finite floats are written as
/// "NaN", "Infinity" or "-Infinity". Vectors are <c>{"x","y","z"}</c>, quaternions <c>{"x","y","z","w"}</c>.
/// Records keep their fields (public ones, and others marked <c>[JsonInclude]</c>) and settable properties,
/// base type members first; get-only properties are not stored.
/// </summary>
internal static class StorageJson
{
    /// <summary>
    /// Shared by all callers, so contracts and converters are cached once; it is locked before it
    /// is assigned, and a later attempt to change it throws.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            MaxDepth = 64,
            WriteIndented = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { Harden } },
        };
        // Registered converters take precedence over the built-in ones for these types, and
        // ReadComponents and WriteComponents get this one back through GetConverter.
        options.Converters.Add(new FloatConverter());
        options.Converters.Add(new DoubleConverter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new QuaternionConverter());
        // Must come last, since adding a converter afterwards throws. The resolver is already set
        // above, so there is none to populate.
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    /// <summary>
    /// Runs as a resolver modifier on each contract, before the contract is put to use and can no
    /// longer be changed.
    /// </summary>
    static void Harden(JsonTypeInfo info)
    {
        // Done before the check on the kind, so contracts that are not plain objects lose their
        // polymorphism too.
        if (info.PolymorphismOptions != null) info.PolymorphismOptions = null;
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // base members first, then each derived type's, in declaration order
        int index = 0;
        foreach (var property in info.Properties)
        {
            // A property without a reflected member behind it counts as depth 0 and is written
            // ahead of the others.
            int depth = property.AttributeProvider is MemberInfo member ? Depth(member.DeclaringType) : 0;
            // The depth outweighs the index as long as a type has fewer than 10000 members. With A
            // declared in a class directly under object and B in a class derived from it, B listed
            // first gets 2 * 10000 + 0 = 20000 and A gets 1 * 10000 + 1 = 10001, so A is written
            // first. This replaces an order set by attribute.
            property.Order = depth * 10000 + index++;
        }
    }

    /// <summary>
    /// Counts the base types above a type: 0 for null or object, 1 for a class directly under
    /// object, 2 for a class derived from that one.
    /// </summary>
    static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                // The match is exact and case-sensitive, so a quoted number such as "1.5" is an
                // error.
                return reader.GetString() switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => throw new JsonException("Expected a number."),
                };
            }
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
            float value = reader.GetSingle();
            // A literal such as 1e39, above the float maximum of about 3.4e38, can be parsed to
            // infinity without an exception; this turns it into an error.
            if (!float.IsFinite(value)) throw new JsonException("The number is out of the float range.");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            // WriteNumberValue throws on NaN and infinities, so these become the strings that Read
            // accepts. NaN is tested first because it fails every comparison and would otherwise
            // come out as "-Infinity".
            if (float.IsFinite(value)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return reader.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => throw new JsonException("Expected a number."),
                };
            }
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
            double value = reader.GetDouble();
            // Same check as for floats, at the double limit: 1e400 is refused, while 1e39 is fine
            // here.
            if (!double.IsFinite(value)) throw new JsonException("The number is out of the double range.");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>Reads an object of named float components into <paramref name="values"/>; unknown names are errors, missing ones keep what is there.</summary>
    static void ReadComponents(ref Utf8JsonReader reader, JsonSerializerOptions options, scoped Span<float> values, string names)
    {
        // The reader must stand on the opening brace; the loop below leaves it on the matching
        // closing brace, where the serializer expects a converter to stop.
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object of components.");
        var floats = (JsonConverter<float>)options.GetConverter(typeof(float));
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a component name.");
            string? name = reader.GetString();
            // The position of the letter in names is the slot in values: with "xyz", "z" goes to
            // slot 2. Names must therefore be no longer than values. Upper case, empty and longer
            // names give -1. A repeated name overwrites the earlier value.
            int i = name is { Length: 1 } ? names.IndexOf(name[0]) : -1;
            if (i < 0) throw new JsonException($"Unknown component \"{name}\".");
            // Steps from the name to its value; a nested object or array there is refused by the
            // float converter.
            reader.Read();
            values[i] = floats.Read(ref reader, typeof(float), options);
        }
    }

    static void WriteComponents(Utf8JsonWriter writer, JsonSerializerOptions options, ReadOnlySpan<float> values, string names)
    {
        var floats = (JsonConverter<float>)options.GetConverter(typeof(float));
        writer.WriteStartObject();
        // Names needs at least one letter for each value, in the same order that ReadComponents is
        // given.
        for (int i = 0; i < values.Length; i++)
        {
            writer.WritePropertyName(names.AsSpan(i, 1));
            floats.Write(writer, values[i], options);
        }
        writer.WriteEndObject();
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Missing components come from the zeroed stack memory: {"y":2} reads as (0, 2).
            Span<float> v = stackalloc float[2];
            ReadComponents(ref reader, options, v, "xy");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteComponents(writer, options, [value.X, value.Y], "xy");
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadComponents(ref reader, options, v, "xyz");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteComponents(writer, options, [value.X, value.Y, value.Z], "xyz");
    }

    sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A missing w reads as 0 here, unlike in a quaternion.
            Span<float> v = stackalloc float[4];
            ReadComponents(ref reader, options, v, "xyzw");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteComponents(writer, options, [value.X, value.Y, value.Z, value.W], "xyzw");
    }

    sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Starts from the identity rotation, so {} reads as no rotation rather than an
            // all-zero quaternion. Components are taken as they are, without normalizing: {"x":1}
            // gives (1, 0, 0, 1).
            Span<float> v = [0, 0, 0, 1];
            ReadComponents(ref reader, options, v, "xyzw");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteComponents(writer, options, [value.X, value.Y, value.Z, value.W], "xyzw");
    }
}
