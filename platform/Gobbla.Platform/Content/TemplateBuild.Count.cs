using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// The object count: how many scene objects building a template file would make, read from its JSON before anything
/// is built. Its own objects count one each, an instance counts the objects of the template it clones, a generator
/// its container and its count times its template's objects; instances and generators inside those templates count
/// the same way, read from their files, never built. A file that would make more than <see cref="MaxObjects"/> is
/// refused whole, so that no content, however it is written, can fill the machine's memory.
/// </summary>
internal sealed partial class TemplateBuild
{
    /// <summary>The most scene objects one template file may make (the town, the biggest shipped level, makes about 33,000).</summary>
    public const int MaxObjects = 200_000;

    // counts stop growing here, far above the limit, so that generators of generators cannot overflow
    const long CountCeiling = 1_000_000_000_000;

    /// <summary>False, with the problem reported at the biggest generator or instance, when the file would make too many objects.</summary>
    bool WithinObjectLimit(JsonElement root)
    {
        var tally = new ObjectTally(library, tracked: true);
        file.Counting = true;
        long total = tally.Root(root, Path.GetFileNameWithoutExtension(file.Path));
        file.Counting = false;
        file.ObjectCount = total;
        if (total <= MaxObjects) return true;
        var what = $"the template would make {Show(total)} scene objects, more than the {Show(MaxObjects)} one template may make, so none of it is built";
        library.Report(tally.Biggest > 0
            ? new ContentProblem(file.Path, tally.BiggestPath, tally.BiggestField, $"{tally.BiggestWhat}: {what}")
            : new ContentProblem(file.Path, tally.RootName, "", what));
        return false;
    }

    /// <summary>The object count of another template file, counted once per library; 0 for what cannot be built (its own build says why).</summary>
    static long ObjectCountOf(ContentLibrary library, JsonElement pathValue, out string path)
    {
        path = pathValue.ValueKind == JsonValueKind.String ? pathValue.GetString()! : "";
        if (library.Normalize(path) is not { } normalized) return 0;
        path = normalized;
        var other = library.Open(normalized);
        if (other.ObjectCount >= 0) return other.ObjectCount;
        // a file being counted is a cycle, which its build reports
        if (other.Missing || other.Broken || other.Counting || other.Kind != ContentLibrary.FileKind.Template || other.Document == null) return 0;
        other.Counting = true;
        try
        {
            return other.ObjectCount = new ObjectTally(library, tracked: false).Root(other.Document.RootElement, Path.GetFileNameWithoutExtension(normalized));
        }
        finally
        {
            other.Counting = false;
        }
    }

    static string Show(long n) => n >= CountCeiling ? "a trillion or more" : n.ToString("N0", CultureInfo.InvariantCulture);

    static long Add(long a, long b) => Math.Min(a + b, CountCeiling);

    static long Times(long a, long b) => a == 0 || b == 0 ? 0 : a > CountCeiling / b ? CountCeiling : Math.Min(a * b, CountCeiling);

    /// <summary>
    /// Walks one file's object tree and adds up its objects, with the rules the build follows: what the build
    /// refuses (a bad count, a missing template) makes nothing. Tracked, it remembers the biggest generator or instance.
    /// </summary>
    sealed class ObjectTally(ContentLibrary library, bool tracked)
    {
        readonly ContentContext quiet = new(library, "", null) { Quiet = true };
        public long Biggest;
        public string BiggestPath = "", BiggestField = "", BiggestWhat = "";
        public string RootName = "";

        public long Root(JsonElement root, string defaultName)
        {
            if (root.TryGetProperty("instance", out _) || root.TryGetProperty("generator", out _)) return 0;
            RootName = NameOf(root, defaultName);
            return Object(root, RootName);
        }

        static string NameOf(JsonElement node, string fallback) =>
            node.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : fallback;

        long Object(JsonElement node, string path) => Add(1, Children(node, path));

        long Children(JsonElement node, string path)
        {
            if (!node.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array) return 0;
            long n = 0;
            int index = 0;
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind == JsonValueKind.Object)
                {
                    if (child.TryGetProperty("instance", out var template)) n = Add(n, Instance(child, template, path, index));
                    else if (child.TryGetProperty("generator", out var kind)) n = Add(n, Generator(child, kind, path));
                    else n = Add(n, Object(child, tracked ? path + "/" + NameOf(child, "SceneObject") : path));
                }
                index++;
            }
            return n;
        }

        long Instance(JsonElement node, JsonElement template, string parentPath, int index)
        {
            long own = ObjectCountOf(library, template, out var file);
            if (own == 0) return 0; // a missing template becomes nothing, and so do its children
            long n = Add(own, Children(node, parentPath + "/" + NameOf(node, Path.GetFileNameWithoutExtension(file))));
            Track(n, parentPath, $"children[{index}].instance", $"the instance of \"{file}\" makes {Show(n)} objects");
            return n;
        }

        long Generator(JsonElement node, JsonElement kind, string parentPath)
        {
            if (kind.ValueKind != JsonValueKind.String || !KindKeys.ContainsKey(kind.GetString()!)) return 0;
            if (!node.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0) return 0;
            if (!node.TryGetProperty("template", out var template)) return 0;
            long each = ObjectCountOf(library, template, out var file);
            var (placed, field) = kind.GetString() switch
            {
                "scatter" or "ring" => (CountOf(node), "count"),
                "grid" => (CellsOf(node), "cells"),
                _ => node.TryGetProperty("count", out _) ? (CountOf(node), "count") : (PathCountOf(node), "spacing"),
            };
            // exclusion zones keep fewer: counted from the same placements the build makes
            if (placed > 0 && KeptCount(library, quiet, kind.GetString()!, node) is long kept) placed = kept;
            long n = Add(1, Times(placed, each));
            Track(n, parentPath + "/" + id.GetString(), field,
                $"the {kind.GetString()} generator places {Show(placed)} × {Show(each)} objects of \"{file}\"");
            return n;
        }

        void Track(long n, string path, string field, string what)
        {
            if (!tracked || n <= Biggest) return;
            Biggest = n;
            BiggestPath = path;
            BiggestField = field;
            BiggestWhat = what;
        }

        // the build's own readers, on a context that keeps quiet: the build reports what is wrong with these values
        long CountOf(JsonElement node) =>
            node.TryGetProperty("count", out var v) && ReadInt(v, quiet) is int n && n is >= 0 and <= MaxGenerated ? n : 0;

        long CellsOf(JsonElement node) =>
            node.TryGetProperty("cells", out var v) && ReadInts(v, quiet) is int[] cells && GridCount(cells) is int n ? n : 0;

        long PathCountOf(JsonElement node)
        {
            if (!node.TryGetProperty("spacing", out var s) || ReadFloat(s, quiet) is not float spacing) return 0;
            if (!node.TryGetProperty("points", out var p) || ReadPoints(p, quiet) is not Vector3[] { Length: >= 2 } points) return 0;
            bool closed = node.TryGetProperty("closed", out var c) && ReadBool(c, quiet) is true;
            return PathCount(points, closed, spacing) ?? 0;
        }
    }
}
