namespace Gobbla.Platform;

/// <summary>Where the game keeps its preferences, save records, analytics and log.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that overrides the default folder (a <c>--data-dir</c> flag overrides it in turn).</summary>
    public const string EnvironmentVariable = "GOBBLA_DATA_DIR";

    const string AppName = "gobbla";

    /// <summary>
    /// The data folder, by precedence: the <c>--data-dir</c> flag, then <c>GOBBLA_DATA_DIR</c>,
    /// then <c>$XDG_DATA_HOME/gobbla</c>, then <c>~/.local/share/gobbla</c>. Empty values count as unset.
    /// The folder is not created here; the stores create it on their first write.
    /// </summary>
    public static string Resolve(string? flag) => Resolve(flag, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading the environment through <paramref name="environment"/>.</summary>
    public static string Resolve(string? flag, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = environment("XDG_DATA_HOME");
        // XDG asks that relative paths be ignored
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppName);
    }
}
