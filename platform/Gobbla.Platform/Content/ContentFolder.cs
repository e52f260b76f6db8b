/*
 * Searches for the folder on first use of Path and keeps the answer for the life of the process,
 * so later changes to the variable or working directory have no effect.
 */
namespace Gobbla.Platform;

/// <summary>Finds the project's content folder: $GOBBLA_CONTENT, else the nearest "content" folder at or above the program's folder.</summary>
public static class ContentFolder
{
    static string? cached;

    public static string Path => cached ??= Find();

    public static string Resolve(string relative) => System.IO.Path.IsPathRooted(relative) ? relative : System.IO.Path.Combine(Path, relative);

    static string Find()
    {
        var env = Environment.GetEnvironmentVariable("GOBBLA_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                // The font file serves as a marker, so an unrelated folder named "content" is
                // passed over and the climb goes on.
                if (File.Exists(System.IO.Path.Combine(candidate, "fonts", "DejaVuSans.ttf"))) return candidate;
            }
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}
