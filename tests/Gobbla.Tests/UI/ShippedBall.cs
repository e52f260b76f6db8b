using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>The shipped ball template with what it instances and refers to (the heads-up display and its sprites, the bump sphere), for fixtures that play the real ball.</summary>
static class ShippedBall
{
    public static void CopyInto(TempFolder content)
    {
        foreach (var file in new[] { "templates/ball.json", "templates/player-hud.json", "templates/world/bump-sphere.json" })
            content.Write(file, File.ReadAllText(ContentFolder.Resolve(file)));
        var sprites = ContentFolder.Resolve("assets/ui");
        foreach (var file in Directory.EnumerateFiles(sprites, "*", SearchOption.AllDirectories))
        {
            var target = content[Path.GetRelativePath(ContentFolder.Path, file)];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
