using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Gobbla.Platform;

namespace Gobbla.Tests.World;

/// <summary>The shipped world templates for a fixture level: the files asked for and every file they name, copied as shipped.</summary>
static partial class WorldContent
{
    [GeneratedRegex("\"(?:asset|instance|template)\"\\s*:\\s*\"([^\"]+\\.json)\"")]
    private static partial Regex NamedFile();

    public static Dictionary<string, string> Files(params string[] paths)
    {
        var files = new Dictionary<string, string>();
        var waiting = new Stack<string>(paths);
        while (waiting.Count > 0)
        {
            var path = waiting.Pop();
            if (files.ContainsKey(path)) continue;
            var text = File.ReadAllText(ContentFolder.Resolve(path));
            files[path] = text;
            foreach (Match m in NamedFile().Matches(text)) waiting.Push(m.Groups[1].Value);
        }
        return files;
    }

    /// <summary>An instance of a template for a fixture level's children, with overrides written as JSON members.</summary>
    public static string Instance(string template, string name, Vector3 position, string overrides = "", float yaw = 0f) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
            {"instance": "{{template}}", "name": "{{name}}", "position": [{{position.X}}, {{position.Y}}, {{position.Z}}], "rotation": [0, {{yaw}}, 0], "overrides": OVERRIDES}
            """).Replace("OVERRIDES", "{" + overrides + "}");
}
