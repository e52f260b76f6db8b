/*
 * Builds a plain-text listing of what content can write: template keys first, then generators,
 * then the registered types grouped as components, assets and the rest. Lines drives it, and
 * Section prints one group, reading a type's defaults from an instance it creates. TypeName and
 * Show turn field types and default values into content notation, while the nested Docs class
 * supplies meanings from XML documentation. One Docs object lives through a single Lines call, so
 * files are parsed again on the next call. Its Missing set fills as sections are printed and is
 * read only after the last one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Gobbla.Platform;

/// <summary>
/// The content reference: every registered content type with its editor-set fields (name, type, default, meaning)
/// and every generator kind with its keys. The types and fields are the ones the loader reads
/// (<see cref="ContentTypes"/>, <see cref="TypeMetadata"/>), the generator keys the tables the generator build
/// checks against, and the meanings the code's own documentation comments, read from the XML file beside each
/// assembly; so the reference cannot fall behind the code.
/// </summary>
public static partial class ContentReference
{
    /// <summary>What the keys of a template object mean (the loader's own key lists say which there are).</summary>
    internal static readonly IReadOnlyDictionary<string, string> ObjectKeyMeanings = new Dictionary<string, string>
    {
        ["name"] = "the object's name (the file's name for the root, \"SceneObject\" otherwise)",
        ["id"] = "a local id other fields of this file refer to as \"#id\"",
        ["tag"] = "the object's tag",
        ["layer"] = "the collision layer, 0 to 31 (0)",
        ["active"] = "whether the object starts active (true)",
        ["position"] = "[x, y, z] in the parent's space, metres",
        ["rotation"] = "[x, y, z] Euler degrees or [x, y, z, w] quaternion",
        ["scale"] = "one number or [x, y, z]; no axis may be 0",
        ["components"] = "[{\"type\": NAME, \"id\": ID, \"enabled\": BOOL, \"fields\": {...}}]",
        ["children"] = "objects, instances ({\"instance\": FILE}) and generators ({\"generator\": KIND})",
        ["instance"] = "the template file this object clones",
        ["overrides"] = "{\"Component.field\": value} set on the clone (its root's component, else the first below it)",
    };

    /// <summary>The reference as lines of text.</summary>
    public static IReadOnlyList<string> Lines()
    {
        var docs = new Docs();
        var lines = new List<string>
        {
            "Gobbla content reference",
            "",
            "A file whose object has a \"type\" is an asset: {\"type\": NAME, \"fields\": {...}}. Any other file is a template:",
            "an object tree. Values: numbers, true/false, \"text\", [x, y, z] vectors, \"#id\" for an object or component",
            "of the same file, {\"asset\": FILE} or a file path for an asset, enum values by name.",
            "",
            "== Template objects ==",
        };
        // The loader's key list decides which rows appear. A key with no entry in the meanings
        // table still gets a row, just without text, so a new key shows up before anyone describes
        // it.
        foreach (var key in TemplateBuild.ObjectKeys) lines.Add(Row(key, ObjectKeyMeanings.GetValueOrDefault(key, "")));
        lines.Add("An instance takes the same keys, and:");
        // Except leaves only the keys an instance adds, because the shared ones were printed
        // above.
        foreach (var key in TemplateBuild.InstanceKeys.Except(TemplateBuild.ObjectKeys)) lines.Add(Row(key, ObjectKeyMeanings.GetValueOrDefault(key, "")));

        lines.Add("");
        lines.Add("== Generators ==");
        lines.Add("{\"generator\": KIND, \"id\": ID, \"template\": FILE, ...} in a children list places many instances. Every kind takes:");
        foreach (var (key, meaning) in TemplateBuild.GeneratorKeys) lines.Add(Row(key, meaning));
        foreach (var (kind, keys) in TemplateBuild.KindKeys)
        {
            lines.Add($"{kind}: {TemplateBuild.KindMeanings.GetValueOrDefault(kind, "")}");
            foreach (var (key, meaning) in keys) lines.Add(Row(key, meaning));
        }

        // One snapshot serves all three groups. The third filter is the exact complement of the
        // first two, so a registered type that is neither a component nor a shared asset still
        // gets listed.
        var types = ContentTypes.All();
        Section(lines, "Components", types.Where(t => typeof(Component).IsAssignableFrom(t)), docs);
        Section(lines, "Assets", types.Where(t => typeof(ISharedAsset).IsAssignableFrom(t)), docs);
        Section(lines, "Plain objects and values (inside fields)", types.Where(t => !typeof(Component).IsAssignableFrom(t) && !typeof(ISharedAsset).IsAssignableFrom(t)), docs);
        // Must stay after the Section calls: documentation files are looked up lazily there, and
        // Missing is empty until then.
        if (docs.Missing.Count > 0)
        {
            lines.Add("");
            lines.Add($"(no documentation file beside {string.Join(", ", docs.Missing.Order(StringComparer.Ordinal))}: those meanings are left out)");
        }
        return lines;
    }

    /// <summary>
    /// Pads the key to 16 characters so meanings line up; a longer key is not cut but pushes its
    /// meaning right. TrimEnd removes the padding when the meaning is empty.
    /// </summary>
    static string Row(string key, string meaning) => $"  {key,-16} {meaning}".TrimEnd();

    static void Section(List<string> lines, string title, IEnumerable<Type> types, Docs docs)
    {
        lines.Add("");
        lines.Add($"== {title} ==");
        // The registry is a hash set with no useful order, so sorting by short name and then full
        // name keeps the output the same from run to run, even when two types share a short name.
        foreach (var type in types.OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal))
        {
            lines.Add("");
            var summary = docs.Summary(type);
            lines.Add($"{Name(type)}{(summary.Length > 0 ? ": " + summary : "")}");
            var meta = TypeMetadata.For(type);
            // Leaves before the width calculation, since Max throws on an empty list of rows.
            if (meta.Fields.Count == 0)
            {
                lines.Add("  (no fields)");
                continue;
            }
            // One instance supplies the defaults of all the type's fields, so they show what
            // initializers and the constructor leave behind.
            var instance = Instance(meta);
            // Rows are collected before printing because column widths depend on the longest
            // entry. Only the first tuple element gets an inferred name; the others are reached as
            // Item2 and Item3.
            var table = meta.Fields.Select(f => (f.Name, TypeName(f.FieldType), Default(instance, f), docs.Field(f))).ToList();
            int nameWidth = table.Max(r => r.Name.Length);
            int typeWidth = table.Max(r => r.Item2.Length);
            int defaultWidth = table.Max(r => r.Item3.Length);
            foreach (var (name, typeName, value, meaning) in table)
                lines.Add($"  {name.PadRight(nameWidth)}  {typeName.PadRight(typeWidth)}  {value.PadRight(defaultWidth)}  {meaning}".TrimEnd());
        }
    }

    /// <summary>The name content writes: the short name, or the full one when another registered type shares it.</summary>
    static string Name(Type type) =>
        ContentTypes.Find(type.Name, out _) == type ? type.Name : type.FullName!.Replace('+', '.');

    /// <summary>
    /// Returns null when the type has no parameterless constructor or when creation fails with one
    /// of the listed exceptions; Default then prints "?" for its fields and the listing goes on.
    /// Any other exception ends the whole listing.
    /// </summary>
    static object? Instance(TypeMetadata meta)
    {
        try
        {
            return meta.HasParameterlessConstructor ? meta.CreateInstance() : null;
        }
        catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or MemberAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// "?" means the default could not be found out, while Show's "none" means it was read and is
    /// null. A getter that throws costs only its own field's default.
    /// </summary>
    static string Default(object? instance, FieldMeta field)
    {
        if (instance == null) return "?";
        object? value;
        try
        {
            value = field.Get(instance);
        }
        catch (TargetInvocationException)
        {
            return "?";
        }
        return Show(value);
    }

    /// <summary>
    /// Arm order matters: enums, vectors and quaternions are value types, so they must be matched
    /// before the arm that prints "{...}". A string of 30 characters is cut to 21 plus "...", 24 in
    /// all. An identity quaternion prints "none", as it means no rotation.
    /// </summary>
    static string Show(object? value) => value switch
    {
        null => "none",
        string s => $"\"{(s.Length <= 24 ? s : s[..21] + "...")}\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("G6", CultureInfo.InvariantCulture),
        double d => d.ToString("G6", CultureInfo.InvariantCulture),
        Vector2 v => Invariant($"[{v.X:G4}, {v.Y:G4}]"),
        Vector3 v => Invariant($"[{v.X:G4}, {v.Y:G4}, {v.Z:G4}]"),
        Vector4 v => Invariant($"[{v.X:G4}, {v.Y:G4}, {v.Z:G4}, {v.W:G4}]"),
        Quaternion q => q == Quaternion.Identity ? "none" : Invariant($"[{q.X:G4}, {q.Y:G4}, {q.Z:G4}, {q.W:G4}]"),
        AssetReference a => a.IsSet ? $"\"{a.Path}\"" : "none",
        Enum e => e.ToString(),
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => c.Count == 0 ? "[]" : $"[{c.Count} items]",
        _ when value.GetType().IsValueType || value.GetType().IsClass && TypeMetadata.KindOf(value.GetType()) == FieldKind.Plain => "{...}",
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given. A plain
    /// interpolated string would use the current culture, where a decimal comma could make [0.5, 1]
    /// read as three numbers.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>How a field's type is written in content.</summary>
    static string TypeName(Type t)
    {
        // Unwraps first, so the checks below see the inner type: float? becomes "number?".
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "int";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string) || t == typeof(char)) return "text";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "rotation";
        if (t == typeof(AssetReference)) return "file";
        if (t == typeof(SceneObject)) return "#object";
        // the engine's own values, as its converters read them
        if (t == typeof(Mesh)) return string.Join('|', Enum.GetNames<PrimitiveType>()) + " or mesh file";
        if (t == typeof(Material)) return "\"#rrggbb[aa]\" or material file";
        if (t == typeof(Rgba)) return "\"#rrggbb[aa]\"";
        // Written as an id reference, so a field of a component type Door shows as "#Door".
        // SceneObject has its own answer above.
        if (typeof(Component).IsAssignableFrom(t)) return $"#{t.Name}";
        if (t.IsEnum)
        {
            // Up to six names are spelled out, joined by "|"; a larger enum shows only its type
            // name to keep the column narrow.
            var names = Enum.GetNames(t);
            return names.Length <= 6 ? string.Join('|', names) : $"{t.Name} (enum)";
        }
        // Recurses into the element type, so a collection of Vector3 reads "[[x, y, z]]".
        if (TypeMetadata.ElementTypeOf(t) is { } element) return $"[{TypeName(element)}]";
        if (typeof(ISharedAsset).IsAssignableFrom(t)) return $"{t.Name} asset";
        // Reflection names a generic type with a backtick and its argument count, such as List`1;
        // the cut leaves "List".
        return t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
    }

    /// <summary>The XML documentation files of the assemblies that define content types, read once each.</summary>
    sealed partial class Docs
    {
        /// <summary>
        /// A null value records that the assembly has no documentation file, so the disk is not
        /// checked again for each member.
        /// </summary>
        readonly Dictionary<Assembly, Dictionary<string, string>?> byAssembly = new();
        public readonly HashSet<string> Missing = new(StringComparer.Ordinal);

        public string Summary(Type type)
        {
            // "T:", "F:" and "P:" are the XML documentation prefixes for types, fields and
            // properties.
            var text = Lookup(type.Assembly, "T:" + DocName(type));
            // the first sentence: a type's summary goes on to say how it is used
            int end = text.IndexOf(". ", StringComparison.Ordinal);
            return end < 0 ? text : text[..(end + 1)];
        }

        /// <summary>A field's own comment, else the comment of the property that exposes it (same name, any case).</summary>
        public string Field(FieldMeta field)
        {
            // An inherited field is documented under the class that declares it, possibly in
            // another assembly, so the lookup starts there and not at the type being listed.
            var declaring = field.Info.DeclaringType!;
            var own = Lookup(declaring.Assembly, $"F:{DocName(declaring)}.{field.Info.Name}");
            if (own.Length > 0) return Trim(own);
            // Private properties count too. DeclaredOnly keeps the search to the class whose name
            // goes into the documentation key; a field called speed can take its meaning from
            // Speed.
            foreach (var p in declaring.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(p.Name, field.Name, StringComparison.OrdinalIgnoreCase)) continue;
                var text = Lookup(declaring.Assembly, $"P:{DocName(declaring)}.{p.Name}");
                if (text.Length > 0) return Trim(text);
            }
            return "";
        }

        static string Trim(string text) => text.StartsWith("Editor-set: ", StringComparison.Ordinal) ? text["Editor-set: ".Length..] : text;

        /// <summary>
        /// Reflection joins nested types with "+", documentation keys with ".": Outer+Inner is
        /// looked up as Outer.Inner.
        /// </summary>
        static string DocName(Type t) => t.FullName!.Replace('+', '.');

        /// <summary>
        /// Gives an empty string both for a missing file and for an undocumented member, which lets
        /// callers test only the length.
        /// </summary>
        string Lookup(Assembly assembly, string member)
        {
            if (!byAssembly.TryGetValue(assembly, out var members)) byAssembly[assembly] = members = Load(assembly);
            return members != null && members.TryGetValue(member, out var text) ? text : "";
        }

        Dictionary<string, string>? Load(Assembly assembly)
        {
            // Location is empty for an assembly loaded from memory; that case is treated like a
            // missing file.
            var file = assembly.Location.Length > 0 ? Path.ChangeExtension(assembly.Location, ".xml") : "";
            if (file.Length == 0 || !File.Exists(file))
            {
                Missing.Add(assembly.GetName().Name + ".dll");
                return null;
            }
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in XDocument.Load(file).Descendants("member"))
                if (m.Attribute("name")?.Value is { } name && m.Element("summary") is { } summary) members[name] = OneLine(summary);
            return members;
        }

        /// <summary>The summary's text on one line, with references written as their short names.</summary>
        static string OneLine(XElement summary)
        {
            var text = new StringBuilder();
            foreach (var node in summary.Nodes())
            {
                if (node is XText t) text.Append(t.Value);
                else if (node is XElement e)
                {
                    // An empty reference element has no text of its own, so its target's short
                    // name stands in; an element with text keeps that text.
                    var reference = e.Attribute("cref")?.Value ?? e.Attribute("name")?.Value ?? e.Attribute("langword")?.Value;
                    text.Append(reference != null && e.Value.Length == 0 ? ShortName(reference) : e.Value);
                }
            }
            // Collapses whitespace after joining, so line breaks and indentation around references
            // become single spaces too.
            return Spaces().Replace(text.ToString(), " ").Trim();
        }

        /// <summary>
        /// Parameters must go before the search for the last dot, because their types contain dots:
        /// M:Game.Door.Open(System.Int32) gives "Open", not "Int32)". A keyword such as null passes
        /// through unchanged.
        /// </summary>
        static string ShortName(string cref)
        {
            var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
            int paren = name.IndexOf('(');
            if (paren >= 0) name = name[..paren];
            int dot = name.LastIndexOf('.');
            return dot >= 0 ? name[(dot + 1)..] : name;
        }

        /// <summary>
        /// The generated regex needs a partial method, and therefore partial containing classes.
        /// </summary>
        [GeneratedRegex(@"\s+")]
        private static partial Regex Spaces();
    }
}
