/*
 * Checks which source DataFolder.Resolve takes the data folder from, and that a relative flag
 * becomes a full path. An empty flag or variable counts as unset, and a relative XDG path is
 * passed over for the home folder.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("/flag", "/env", "/xdg", "/home/u", "/flag")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/env")]
    [InlineData("", "/env", "/xdg", "/home/u", "/env")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/gobbla")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/gobbla")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/gobbla")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/gobbla")]
    public void FlagBeatsEnvironmentBeatsXdgBeatsHome(string? flag, string? env, string? xdg, string? home, string expected)
    {
        // Variables are handed over through a lookup function, so the cases don't depend on the
        // real environment of the test process.
        var vars = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = env,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, DataFolder.Resolve(flag, name => vars.GetValueOrDefault(name)));
    }

    [Fact]
    public void RelativeFlagIsTakenFromTheWorkingFolder()
    {
        Assert.Equal(Path.GetFullPath("saves-here"), DataFolder.Resolve("saves-here", _ => null));
    }
}
