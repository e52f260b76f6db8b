using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>The shipped ball template with what it instances and refers to (the heads-up display and its sprites, the bump sphere, the character that pushes it and its animations), for fixtures that play the real ball.</summary>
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
        CopyCharacters(content);
    }

    /// <summary>Copies the shipped characters and their animations (the ball's pusher among them) into <paramref name="content"/>.</summary>
    public static void CopyCharacters(TempFolder content)
    {
        foreach (var folder in new[] { "templates/characters", "assets/animations" })
            foreach (var file in Directory.EnumerateFiles(ContentFolder.Resolve(folder), "*.json"))
                content.Write(folder + "/" + Path.GetFileName(file), File.ReadAllText(file));
    }
}
