using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>
/// The level views' game played with the shipped ball and its heads-up display, on a fresh data folder. The level
/// and the challenge can hold crates (static collectables, 1 unit wide at scale 1) placed by the test; the ball's
/// body starts at (1, 0.5, 2) with radius 0.5, and the finish trigger is 24 ahead of it.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public readonly LevelViewsFixture Views;

    /// <param name="levelObjects">More children of the level, as JSON array elements (see <see cref="Crate"/>).</param>
    /// <param name="challengeObjects">More children of the challenge.</param>
    /// <param name="stages">The stage table; widths 10 and 20, radii 0.5 and 1 when null.</param>
    public HudFixture(string levelObjects = "", string challengeObjects = "", (int One, int Two, int Three) stars = default, float? timeLimit = null, string? stages = null)
    {
        Views = new LevelViewsFixture(stars: stars, timeLimit: timeLimit, moreChildren: levelObjects);
        var content = Views.Game.Content;
        ShippedBall.CopyInto(content);
        content.Write("templates/crate.json", """
            {"name": "Crate", "components": [
              {"type": "BoxCollider"},
              {"type": "MeshRenderer", "fields": {"mesh": "Box"}},
              {"type": "Collectable"}
            ]}
            """);
        if (stages != null) content.Write("stages.json", stages);
        // the shipped dash strength, and the finish out of a dash's way
        Edit(content, "game.json", "\"levelUITemplate\"", "\"ballDashForceMultiplier\": 0.15, \"levelUITemplate\"");
        Edit(content, "levels/level0.json", FinishPosition, FarFinishPosition);
        Edit(content, "challenges/c0.json", FinishPosition, FarFinishPosition);
        const string controls = """{"instance": "templates/controls.json"}""";
        if (challengeObjects.Length > 0) Edit(content, "challenges/c0.json", controls, controls + ", " + challengeObjects);
    }

    const string FinishPosition = "\"name\": \"Finish\", \"position\": [1, 0.5, 8]";
    const string FarFinishPosition = "\"name\": \"Finish\", \"position\": [1, 0.5, 26]";

    static void Edit(TempFolder content, string file, string text, string replacement)
    {
        var before = File.ReadAllText(content[file]);
        Assert.Contains(text, before);
        content.Write(file, before.Replace(text, replacement));
    }

    /// <summary>A crate for the level's children.</summary>
    public static string Crate(string name, Vector3 position, int stage = 0, float size = 0.4f, bool showReach = true) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""
            {"instance": "templates/crate.json", "name": "{{{name}}}", "position": [{{{position.X}}}, {{{position.Y}}}, {{{position.Z}}}], "scale": {{{size}}},
             "overrides": {"Collectable.stage": {{{stage}}}, "Collectable.showReachTargetStageOnCollision": {{{(showReach ? "true" : "false")}}}, "Collectable.savedIDOnLevel": {{{SavedId.NumberOf(name)}}}}}
            """);

    public Host Host => Views.Host;

    public HudFixture Boot(Vector2? screen = null)
    {
        Views.Boot();
        if (screen is { } size) Host.Ui.ScreenSize = size;
        Host.Ui.UpdateLayout();
        return this;
    }

    /// <summary>Plays the level's first challenge instead.</summary>
    public void PlayChallenge()
    {
        LevelViewsFixture.Loader.LoadChallenge(0, false);
        Views.RunUntilLoaded();
        Assert.True(Views.Controller!.IsChallenge);
    }

    /// <summary>A second run on the same data folder, as after a restart.</summary>
    public void Restart()
    {
        foreach (var root in Host.Scene.Roots.ToList()) Host.Scene.DestroyImmediate(root);
        Host.Dispose();
        Boot();
    }

    public Ball Ball => Views.Controller!.LevelReferences.Player!;

    public PlayerUIController Hud => Ball.GetComponentInChildren<PlayerUIController>(includeInactive: true)!;

    public T? Widget<T>() where T : class => Hud.GetComponentInChildren<T>(includeInactive: true);

    public PlayerAccount Account => Views.Account;

    public void Dispose()
    {
        if (Views.Host != null)
            foreach (var root in Host.Scene.Roots.ToList()) Host.Scene.DestroyImmediate(root);
        Views.Dispose();
    }
}
