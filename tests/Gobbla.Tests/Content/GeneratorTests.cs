/*
 * Loads one level made by scatter, grid, ring and path generators and checks where their objects
 * land, how they are turned and what ids they get. Field writes the level's JSON, LoadField turns
 * it into a live object, and Items and Describe read that object back for the assertions. The
 * tests share no state, since they load their own copies. The expected counts and coordinates
 * follow from the numbers in Field, so a change there must be carried into the tests.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class GeneratorTests
{
    /// <summary>
    /// The template's stage is 1, so the coins' override to 2 shows, and the crates, which have no
    /// override, must still read 1.
    /// </summary>
    const string Pickup = """{"name": "Pickup", "components": [{"type": "FxPickup", "fields": {"stage": 1}}]}""";

    /// <summary>
    /// The seed reaches the coins alone; the disc keeps its fixed seed 3, which lets a test tell
    /// one generator's randomness from another's.
    /// </summary>
    static string Field(int seed = 7) => $$$"""
        {
          "name": "Field",
          "children": [
            {"generator": "scatter", "id": "coins", "template": "templates/pickup.json", "count": 50, "seed": {{{seed}}}, "size": [20, 10],
             "randomYaw": true, "scaleRange": [0.5, 1.5], "savedIdField": "FxPickup.savedIDOnLevel", "overrides": {"FxPickup.stage": 2}},
            {"generator": "scatter", "id": "disc", "template": "templates/pickup.json", "count": 30, "seed": 3, "radius": 5, "position": [100, 0, 0]},
            {"generator": "grid", "id": "crates", "name": "Crate", "template": "templates/pickup.json", "cells": [4, 3], "spacing": 2,
             "savedIdBase": 1000, "savedIdField": "FxPickup.savedName"},
            {"generator": "ring", "id": "posts", "template": "templates/pickup.json", "count": 8, "radius": 5, "face": "outward"},
            {"generator": "path", "id": "trail", "template": "templates/pickup.json", "points": [[0, 0, 0], [10, 0, 0], [10, 0, 10]], "spacing": 2.5, "align": true}
          ]
        }
        """;

    /// <summary>
    /// Fails on any content problem before a live copy is made, so a typo in the JSON shows up here
    /// and not as an odd position later.
    /// </summary>
    static SceneObject LoadField(string field)
    {
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["templates/pickup.json"] = Pickup,
            ["levels/field.json"] = field,
        });
        var scene = new Scene(new Clock());
        var library = ContentFixture.Library(folder, scene);
        var template = library.LoadTemplate("levels/field.json")!;
        Assert.Empty(library.Problems);
        return scene.Instantiate(template);
    }

    /// <summary>
    /// Keeps the order of the children, which the tests rely on when they index: coins[3] must be
    /// the object with the id "coins:3".
    /// </summary>
    static List<SceneObject> Items(SceneObject field, string generator) =>
        field.Transform.Find(generator)!.Children.Select(t => t.SceneObject).ToList();

    /// <summary>
    /// Tuples compare by value, so two loads can be compared as whole lists. Item1 is the
    /// generator's id, read from the parent's name; Item6 is the saved id as text and Item7 as a
    /// number.
    /// </summary>
    static List<(string, string, Vector3, Quaternion, Vector3, string, int)> Describe(SceneObject field) =>
        field.GetComponentsInChildren<SavedId>()
            .Select(id => (id.SceneObject.Transform.Parent!.SceneObject.Name, id.SceneObject.Name, id.Transform.LocalPosition,
                id.Transform.LocalRotation, id.Transform.LocalScale, id.Value, id.Number))
            .ToList();

    [Fact]
    public void EveryLoadPlacesTheSameObjectsWithTheSameSavedIds()
    {
        var first = Describe(LoadField(Field()));
        var second = Describe(LoadField(Field()));

        // The grid gives 4 x 3 = 12; the path is 20 long, so spacing 2.5 makes 8 steps and 9
        // objects with both ends.
        Assert.Equal(50 + 30 + 12 + 8 + 9, first.Count);
        Assert.Equal(first, second);
        Assert.Equal(first.Count, first.Select(d => d.Item6).Distinct().Count());
        Assert.Equal(first.Count, first.Select(d => d.Item7).Distinct().Count());
        Assert.Contains(first, d => d.Item6 == "coins:49");
        // The number is savedIdBase plus the index: 1000 + 11.
        Assert.Contains(first, d => d.Item2 == "Crate_11" && d.Item6 == "crates:11" && d.Item7 == 1011);

        var reseeded = Describe(LoadField(Field(seed: 8)));
        Assert.NotEqual(first.Where(d => d.Item1 == "coins").Select(d => d.Item3), reseeded.Where(d => d.Item1 == "coins").Select(d => d.Item3));
        Assert.Equal(first.Where(d => d.Item1 != "coins"), reseeded.Where(d => d.Item1 != "coins"));
    }

    [Fact]
    public void EachGeneratorShapesItsObjects()
    {
        var field = LoadField(Field());

        var coins = Items(field, "coins");
        // The size [20, 10] is the full extent around the container, so x stays within 10 and z
        // within 5.
        Assert.All(coins, c => Assert.True(MathF.Abs(c.Transform.LocalPosition.X) <= 10 && MathF.Abs(c.Transform.LocalPosition.Z) <= 5 && c.Transform.LocalPosition.Y == 0));
        Assert.All(coins, c => Assert.InRange(c.Transform.LocalScale.X, 0.5f, 1.5f));
        Assert.True(coins.Select(c => MathF.Round(c.Transform.EulerAngles.Y)).Distinct().Count() > 10);

        var disc = Items(field, "disc");
        Assert.All(disc, c => Assert.True(c.Transform.LocalPosition.Length() <= 5.0001f));
        // The container stands at x = 100 and the radius is 5, so no object can be below 95; 94
        // leaves a margin.
        Assert.All(disc, c => Assert.True(c.Transform.Position.X > 94));

        var crates = Items(field, "crates").Select(c => c.Transform.LocalPosition).ToList();
        // The grid is centred and fills x first: 4 cells at spacing 2 span 6, from -3 to 3, and 3
        // cells span 4, from -2 to 2.
        Assert.Equal(new Vector3(-3, 0, -2), crates[0]);
        Assert.Equal(new Vector3(-1, 0, -2), crates[1]);
        Assert.Equal(new Vector3(3, 0, 2), crates[^1]);

        var posts = Items(field, "posts");
        Assert.All(posts, p => Assert.Equal(5f, p.Transform.LocalPosition.Length(), 4));
        Assert.All(posts, p => Assert.True(Vector3.Distance(Vector3.Normalize(p.Transform.LocalPosition), p.Transform.Forward) < 1e-4f));
        Assert.Equal(8, posts.Select(p => (MathF.Round(p.Transform.LocalPosition.X, 3), MathF.Round(p.Transform.LocalPosition.Z, 3))).Distinct().Count());

        var trail = Items(field, "trail");
        Assert.Equal(Vector3.Zero, trail[0].Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), trail[^1].Transform.LocalPosition) < 1e-4f);
        // Four steps of 2.5 use up the first leg, so index 4 is the corner and index 5 lies 2.5
        // along the second.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 2.5f), trail[5].Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, trail[1].Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, trail[6].Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void GeneratedObjectsCarryTheirOverridesAndSavedIdsInGameFields()
    {
        var field = LoadField(Field());
        var coins = Items(field, "coins").Select(c => (Pickup: c.GetComponent<FxPickup>()!, Id: c.GetComponent<SavedId>()!)).ToList();
        Assert.All(coins, c => Assert.Equal(2, c.Pickup.stage));
        Assert.All(coins, c => Assert.Equal(c.Id.Number, c.Pickup.savedIDOnLevel));
        // Without a savedIdBase the number is derived from the id's text.
        Assert.Equal(SavedId.NumberOf("coins:3"), coins[3].Pickup.savedIDOnLevel);

        var crates = Items(field, "crates").Select(c => c.GetComponent<FxPickup>()!).ToList();
        Assert.All(crates, c => Assert.Equal(1, c.stage));
        // The same savedIdField key fills a text field with the id itself, and the numeric field
        // it does not name stays 0.
        Assert.Equal("crates:4", crates[4].savedName);
        Assert.Equal(0, crates[4].savedIDOnLevel);
    }
}
