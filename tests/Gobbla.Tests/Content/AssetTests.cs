/*
 * Loads a settings asset from a temporary content folder and checks that authored JSON arrives in
 * typed fields, and that a path stands for one shared object. The files refer to each other: the
 * settings point to two kinds, to a template and back to themselves. Both tests start from the
 * same set of files but build their own folder and library, so the cached objects and counts of
 * one don't reach the other.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class AssetTests
{
    /// <summary>
    /// The text is deliberately loose JSON: it holds a comment and a trailing comma, which the
    /// loader must accept. The vector v3 leaves out y, and kindList spells its paths with "./" and
    /// "//".
    /// </summary>
    const string Settings = """
        {
          "type": "FxSettings",
          "fields": {
            "count": -12, "big": 9000000000, "speed": 2.5, "precise": 0.1, "flag": true, "text": "hi", "letter": "q",
            "size": "Large", "kinds": "Coin, Gem",
            "v2": [1, 2], "v3": {"x": 1, "z": 3}, "v4": [1, 2, 3, 4],
            "rotation": [0, 90, 0],
            "tint": "#ff8000",
            "numbers": [3, 1, 2], "names": ["a", "b"],
            "stage": {"fields": {"radius": 1.5, "experience": 10}},
            "stages": [{"radius": 1}, {"fields": {"radius": 2}}],
            "range": {"min": -1, "max": 1},
            "effect": {"type": "FxGlow", "fields": {"strength": 0.5}},
            "kind": {"asset": "assets/kinds/gem.json"},
            "kindList": [{"asset": "./assets/kinds/gem.json"}, {"asset": "assets//kinds/coin.json"}],
            "self": {"asset": "assets/settings.json"},
            "level": "templates/ball.json",
            "prefab": {"asset": "templates/ball.json"},
            "pickupPrefab": {"asset": "templates/ball.json"},
            "maybe": 4,
            "hidden": 7, // non-public fields marked as editor-set are authored too
          }
        }
        """;

    /// <summary>
    /// The gem names its type briefly and the coin with its namespace, and both must resolve to
    /// FxKind.
    /// </summary>
    static Dictionary<string, string> Files() => new()
    {
        ["assets/settings.json"] = Settings,
        ["assets/kinds/gem.json"] = """{"type": "FxKind", "fields": {"title": "Gem"}}""",
        ["assets/kinds/coin.json"] = """{"type": "Gobbla.Tests.Content.FxKind", "fields": {"title": "Coin"}}""",
        ["templates/ball.json"] = """{"name": "Ball", "components": [{"type": "FxPickup"}]}""",
    };

    [Fact]
    public void AnAssetGetsEveryKindOfValue()
    {
        using var folder = ContentFixture.Folder(Files());
        var library = ContentFixture.Library(folder);
        var s = library.LoadAsset<FxSettings>("assets/settings.json")!;

        Assert.Empty(library.Problems);
        Assert.Equal((-12, 9000000000L, 2.5f, 0.1, true, "hi", 'q'), (s.count, s.big, s.speed, s.precise, s.flag, s.text, s.letter));
        Assert.Equal(FxSize.Large, s.size);
        Assert.Equal(FxKinds.Coin | FxKinds.Gem, s.kinds);
        Assert.Equal(new Vector2(1, 2), s.v2);
        // The missing y stays 0.
        Assert.Equal(new Vector3(1, 0, 3), s.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), s.v4);
        // Turning 90 degrees about y carries +Z to +X. Comparing a rotated vector avoids the two
        // quaternions, q and -q, that mean the same rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, s.rotation)) < 1e-5f);
        Assert.Equal(new FxTint(1f, 128 / 255f, 0f), s.tint);
        Assert.Equal([3, 1, 2], s.numbers);
        Assert.Equal(["a", "b"], s.names);
        Assert.Equal((1.5f, 10), (s.stage.radius, s.stage.experience));
        Assert.Equal([1f, 2f], s.stages.Select(x => x.radius));
        Assert.Equal((-1f, 1f), (s.range.min, s.range.max));
        Assert.Equal(0.5f, Assert.IsType<FxGlow>(s.effect).strength);
        Assert.Equal("Gem", s.kind!.title);
        Assert.Equal(["Gem", "Coin"], s.kindList.Select(k => k.title));
        // The asset refers to itself, so it must be findable by path before its fields are
        // finished, or loading would never end.
        Assert.Same(s, s.self);
        Assert.Equal("templates/ball.json", s.level.Path);
        var ball = library.LoadTemplate("templates/ball.json");
        Assert.Same(ball, s.prefab);
        // A field typed as a component receives the one on the template's root, not a copy.
        Assert.Same(ball!.GetComponent<FxPickup>(), s.pickupPrefab);
        Assert.Equal(4, s.maybe);
        // The private field starts at -1, so 7 can only come from the file.
        Assert.Equal(7f, s.Hidden);
        // Three assets less the settings leave the two kinds. The gem is referenced twice under
        // different spellings but counted once.
        Assert.Equal((2, 1), (library.AssetCount - 1, library.TemplateCount)); // settings and two kinds
    }

    [Fact]
    public void OnePathIsOneObjectHoweverItIsSpelled()
    {
        using var folder = ContentFixture.Folder(Files());
        var library = ContentFixture.Library(folder);
        var settings = library.LoadAsset<FxSettings>("assets/settings.json")!;
        // The untyped Load must hit the same cache as LoadAsset, and so must a path with
        // backslashes.
        Assert.Same(settings, library.Load("./assets/settings.json"));
        Assert.Same(settings, library.Load("assets\\settings.json"));
        Assert.Same(settings.kind, library.LoadAsset<FxKind>("assets/kinds/gem.json"));
        Assert.Same(settings.kind, settings.kindList[0]);
        Assert.Same(library.LoadTemplate("templates/ball.json"), library.LoadTemplate("templates/./ball.json"));
    }
}
