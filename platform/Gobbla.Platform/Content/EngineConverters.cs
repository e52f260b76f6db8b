/*
 * Reads colours, meshes and materials out of content JSON. Register hands one reader per type to
 * ContentConverters; each reader returns the value or reports through the context's Fail. Mesh and
 * material readers treat a string as shorthand and pass other non-null values to the library as
 * asset references.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// How content writes the engine's own values: colours as "#rrggbb" or "#rrggbbaa" (or [r, g, b, a] in 0..1),
/// meshes as a primitive's name ("Box", "Sphere", ...) or a mesh asset, materials as a colour (one shared
/// material per colour, so objects of one colour draw together) or a material asset.
/// </summary>
internal static class EngineConverters
{
    /// <summary>
    /// Keyed by the colour's text ignoring case, so "#FF0000" and "#ff0000" share one material.
    /// Entries are never removed, and a change to one material shows on every object using it.
    /// </summary>
    static readonly ConcurrentDictionary<string, Material> MaterialsByColour = new(StringComparer.OrdinalIgnoreCase);

    public static void Register()
    {
        ContentConverters.Register(typeof(Rgba), ReadRgba);
        ContentConverters.Register(typeof(Mesh), ReadMesh);
        ContentConverters.Register(typeof(Material), ReadMaterial);
    }

    static object? ReadRgba(JsonElement v, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Rgba.TryParseHex(v.GetString(), out var colour) ? colour : c.Fail(ContentConverters.Expected("a colour \"#rrggbb\" or \"#rrggbbaa\"", v));
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [1, 0, 0] is opaque red. The length check above keeps the
            // index within these four slots.
            Span<float> f = stackalloc float[4] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // One bad channel rejects the whole colour. IsFinite is needed because a huge
                // number such as 1e40 can parse to infinity.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
                    return c.Fail(ContentConverters.Expected("colour channels from 0 to 1", v));
                i++;
            }
            return new Rgba(f[0], f[1], f[2], f[3]);
        }
        return c.Fail(ContentConverters.Expected("a colour \"#rrggbb\" or [r, g, b, a]", v));
    }

    static object? ReadMesh(JsonElement v, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // TryParse also accepts numeric text, so IsDefined turns away a number that matches no
            // primitive. Case counts: "box" is refused.
            return Enum.TryParse<PrimitiveType>(name, ignoreCase: false, out var primitive) && Enum.IsDefined(primitive)
                ? Mesh.Primitive(primitive)
                : c.Fail($"\"{name}\" is not a primitive mesh (one of {string.Join(", ", Enum.GetNames<PrimitiveType>())})");
        }
        return c.Library.ReadReference(v, typeof(Mesh), c);
    }

    static object? ReadMaterial(JsonElement v, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            if (!Rgba.TryParseHex(text, out var colour)) return c.Fail(ContentConverters.Expected("a colour \"#rrggbb\" or {\"asset\": path}", v));
            // Only text that parsed gets here, so bad input never enters the table. Alpha below 1
            // selects transparent blending.
            return MaterialsByColour.GetOrAdd(text, static (key, col) =>
                new Material("colour " + key, col, col.A < 1f ? BlendMode.Transparent : BlendMode.Opaque), colour);
        }
        return c.Library.ReadReference(v, typeof(Material), c);
    }
}
