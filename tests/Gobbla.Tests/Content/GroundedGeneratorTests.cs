/*
 * Checks how generators seat objects on static colliders (dropToGround), how exclusion zones leave
 * places empty, and how the content check warns of badly placed resting objects. The first test
 * plays its level through BallFixture, so the physics confirms the seating. The other generator
 * tests measure a loaded template, most of them through Build, and the last test runs
 * ContentChecker over a whole folder. Seating is judged by the lowest point of an object's bounds,
 * not by its origin.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Content;

/// <summary>A test object that rests on the ground, for the content check's placement warnings.</summary>
[RestsOnGround]
public sealed class FxRock : Behaviour { }

public class GroundedGeneratorTests
{
    // ground with a hole from x = 20 to 24, a 2 m plinth at x = 10 and a ramp turned 20 degrees at x = 16
    const string Terrain = """
        {"name": "GroundWest", "position": [-90, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [220, 1, 400], "friction": 1}}]},
        {"name": "GroundEast", "position": [112, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [176, 1, 400], "friction": 1}}]},
        {"name": "Plinth", "position": [10, 1, 10], "components": [{"type": "BoxCollider", "fields": {"size": [2, 2, 2]}}]},
        {"name": "Ramp", "position": [16, 0.5, 10], "rotation": [0, 0, 20], "components": [{"type": "BoxCollider", "fields": {"size": [4, 1, 3]}}]}
        """;

    /// <summary>
    /// The path runs 3 m up along z = 10, the line on which the plinth and the ramp stand, so the
    /// index tells what lies below: 0 the flat ground, 1 the plinth, 2 the ramp, 3 the hole.
    /// </summary>
    const string Drops = """
        {"generator": "path", "id": "drops", "template": "templates/rigid-crate.json", "dropToGround": true, "count": 4,
         "points": [[5, 3, 10], [10, 3, 10], [16, 3, 10], [22, 3, 10]]}
        """;

    static SceneObject Crate(SceneObject level, int i) => level.Transform.Find("drops")!.Find($"drops_{i}")!.SceneObject;

    [Fact]
    public void DroppedObjectsAreSeatedOnTheFlatTheBoxAndTheSlopeAndOneOverAHoleIsReported()
    {
        // Capturing must begin before the fixture is made, because the warning is written while
        // the fixture loads the level.
        using var log = Log.Capture();
        using var f = new BallFixture(objects: Drops, ground: Terrain);

        // the level as it starts: each crate's lowest point on the hit below its centre (the one on the ramp is
        // pushed out of the slope by its uphill edge at once, so only its staying there is checked)
        var template = f.Level;
        // The ground's centre is at -0.5 and it is 1 m thick, so its top is at 0; the plinth's is
        // at 1 + 1 = 2.
        Assert.Equal(0f, StaticGround.BoundsOf(Crate(template, 0)).Min.Y, 0.02f);
        Assert.Equal(2f, StaticGround.BoundsOf(Crate(template, 1)).Min.Y, 0.02f);
        // The generator gives one warning with a count, not one for each object that finds no
        // ground.
        Assert.Single(log.Warnings, w => w.Contains("levels/level0.json: Level0/drops: dropToGround: 1 of the 4 objects of the generator \"drops\" have no static collider below them"));

        // ToArray reads the positions now. A lazy query would be read after the run and would
        // compare the moved crates with themselves.
        var start = Enumerable.Range(0, 4).Select(i => Crate(f.Level, i).Transform.Position).ToArray();
        f.RunSeconds(1.5f);

        // real physics agrees: the seated crates stay put (less the solver's centimetre), the one over the hole falls
        Assert.InRange(Crate(f.Level, 0).Transform.Position.Y, 0.17f, 0.21f);
        // The band of crate 0 raised by the plinth's 2 m.
        Assert.InRange(Crate(f.Level, 1).Transform.Position.Y, 2.17f, 2.21f);
        // The distance is taken in all directions, so sliding down the ramp counts as well as
        // sinking or hopping.
        Assert.True(Vector3.Distance(start[2], Crate(f.Level, 2).Transform.Position) < 0.15f, $"the crate on the ramp moved from {start[2]} to {Crate(f.Level, 2).Transform.Position}");
        // Below 0 it has passed the level of the ground's top, so it did not catch on the hole's
        // edge.
        Assert.True(Crate(f.Level, 3).Transform.Position.Y < 0, "the crate over the hole stays in the air");
    }

    /// <summary>
    /// Returns the template, not a live copy, so positions are those the loader gave, before any
    /// physics. The default object's box is 0.6 high with its centre 0.3 up, which puts the origin
    /// at the middle of its underside. Problems fail the build, but warnings are left to the
    /// caller. The folder is disposed on return while the library lives on, so callers ask it just
    /// about the level loaded here.
    /// </summary>
    static SceneObject Build(string level, out ContentLibrary library, string template = """{"name": "Pickup", "components": [{"type": "Rigidbody"}, {"type": "BoxCollider", "fields": {"size": [0.4, 0.6, 0.4], "center": [0, 0.3, 0]}}]}""")
    {
        using var folder = ContentFixture.Folder(new Dictionary<string, string> { ["templates/pickup.json"] = template, ["levels/field.json"] = level });
        library = ContentFixture.Library(folder);
        var built = library.LoadTemplate("levels/field.json")!;
        Assert.Empty(library.Problems);
        return built;
    }

    [Fact]
    public void TheLowestPointOfATurnedObjectIsSeatedAndTheSceneryIsTheFilesOwn()
    {
        // a ring of tilted, randomly turned objects on a ramp: the lowest corner of each lands on the ramp
        var level = """
            {"name": "Field", "children": [
              {"name": "Ramp", "position": [0, 1, 0], "rotation": [0, 0, 20], "components": [{"type": "BoxCollider", "fields": {"size": [30, 1, 30]}}]},
              {"name": "Roof", "position": [40, 3, 0], "components": [{"type": "BoxCollider", "fields": {"size": [4, 0.2, 4], "isTrigger": true}}]},
              {"generator": "ring", "id": "tilted", "template": "templates/pickup.json", "count": 6, "radius": 4, "position": [0, 9, 0],
               "itemRotation": [30, 0, 0], "randomYaw": true, "dropToGround": true},
              {"generator": "grid", "id": "under-trigger", "template": "templates/pickup.json", "cells": [2, 2], "position": [40, 0, 0], "dropToGround": true},
              {"name": "Floor", "position": [40, 0, 0], "components": [{"type": "BoxCollider", "fields": {"size": [10, 0.5, 10]}}]}
            ]}
            """;
        // The floor comes after the grid that lands on it, so scenery must be found wherever it
        // stands in the file. The grid's own height, 0, is the middle of the 0.5 m floor, so
        // seating has to lift its objects by 0.25.
        var field = Build(level, out var library);
        // The ramp's rise for each metre of x, about 0.364.
        var slope = MathF.Tan(20 * MathF.PI / 180);
        foreach (var t in field.Transform.Find("tilted")!.Children)
        {
            var b = StaticGround.BoundsOf(t.SceneObject);
            // the ramp's top at the centre's x: a turn of 20 degrees about z lifts it as x grows
            float top = 1 + 0.5f / MathF.Cos(20 * MathF.PI / 180) + b.Center.X * slope;
            // 1 is the height of the ramp's centre, and half its thickness measured straight up is
            // 0.5 / cos 20° = 0.532. An object centred at x = 4 should therefore have its lowest
            // point at 1 + 0.532 + 1.456 = 2.988. The ramp's height is taken below the object's
            // centre, not below its lowest corner.
            Assert.Equal(top, b.Min.Y, 0.01f);
        }
        // a trigger is no ground: the grid lands on the floor, below it, and its objects start on its top face
        Assert.All(field.Transform.Find("under-trigger")!.Children, t => Assert.Equal(0.25f, StaticGround.BoundsOf(t.SceneObject).Min.Y, 0.001f));
        // A generator that found no ground for some object would have left a warning here.
        Assert.Empty(library.Warnings);
    }

    [Fact]
    public void DroppingIsTheSameOnEveryLoadAndKeepsTheSavedIds()
    {
        var level = """
            {"name": "Field", "children": [
              {"name": "Hill", "position": [0, -2, 0], "rotation": [10, 0, 15], "components": [{"type": "BoxCollider", "fields": {"size": [40, 4, 40]}}]},
              {"generator": "scatter", "id": "rocks", "template": "templates/pickup.json", "count": 40, "size": [20, 20], "seed": 5, "dropToGround": true, "savedIdBase": 100}
            ]}
            """;
        static List<(string, Vector3, int)> Describe(SceneObject f) => f.GetComponentsInChildren<SavedId>().Select(s => (s.Value, s.Transform.Position, s.Number)).ToList();
        // The two builds have their own folders and libraries, so equal results cannot come from a
        // cached template.
        var first = Describe(Build(level, out _));
        Assert.Equal(first, Describe(Build(level, out _)));
        // Numbers run from savedIdBase in placement order: the first rock is 100 and the last 139.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => ($"rocks:{i}", 100 + i)), first.Select(d => (d.Item1, d.Item3)));
        // The same level with the switch off gives the undropped places. The replaced text must
        // match the JSON above to the space, or both levels would be dropped.
        var flat = Describe(Build(level.Replace("\"dropToGround\": true", "\"dropToGround\": false"), out _));
        // dropping moves objects straight up or down, nothing else
        Assert.All(first.Zip(flat), p => Assert.True(MathF.Abs(p.First.Item2.X - p.Second.Item2.X) < 1e-4f && MathF.Abs(p.First.Item2.Z - p.Second.Item2.Z) < 1e-4f));
        // Guards the check before it, which would also pass if dropping moved nothing.
        Assert.Contains(first.Zip(flat), p => MathF.Abs(p.First.Item2.Y - p.Second.Item2.Y) > 0.5f);
    }

    /// <summary>
    /// EXCLUDE is no JSON: the test puts the zones in its place, or cuts the whole key out. The cut
    /// matches the comma and space before the key, so a new row must write it the same way.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        """{"generator": "scatter", "id": "g", "template": "templates/pickup.json", "count": 300, "size": [20, 20], "seed": 3, "randomYaw": true, "scaleRange": [0.5, 2], "exclude": EXCLUDE}""",
        """{"generator": "scatter", "id": "g", "template": "templates/pickup.json", "count": 300, "radius": 10, "seed": 3, "exclude": EXCLUDE}""",
        """{"generator": "grid", "id": "g", "template": "templates/pickup.json", "cells": [21, 21], "jitter": 0.3, "seed": 2, "exclude": EXCLUDE}""",
        """{"generator": "ring", "id": "g", "template": "templates/pickup.json", "count": 60, "radius": 6, "exclude": EXCLUDE}""",
        """{"generator": "path", "id": "g", "template": "templates/pickup.json", "points": [[-10, 0, -3], [10, 0, -3], [-4, 0, 6]], "spacing": 0.5, "exclude": EXCLUDE}""",
    };

    /// <summary>
    /// Builds the same generator with and without zones and matches the objects by name. What
    /// remains must be the unzoned result with gaps in it, not a new arrangement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void ExclusionZonesStayEmptyAndTheOtherObjectsKeepTheirIdsAndPlaces(string generator)
    {
        // the zones are in the generator's space: the container is moved and turned, and they move with it
        const string Zones = """[{"box": [2, -3, 6, 4]}, {"circle": [-4, 4, 3]}]""";
        // Adds the container's position and turn right after the id, so a row must contain exactly
        // "id": "g" to be moved.
        static string Level(string g) => $$"""{"name": "Field", "children": [{{g.Replace("\"id\": \"g\"", "\"id\": \"g\", \"position\": [50, 0, 20], \"rotation\": [0, 30, 0]")}}]}""";
        var all = Build(Level(generator.Replace(", \"exclude\": EXCLUDE", "")), out _).Transform.Find("g")!.Children.ToDictionary(t => t.SceneObject.Name);
        var field = Build(Level(generator.Replace("EXCLUDE", Zones)), out var library);
        // The 2 added to this count below are the Field object and the container g; the template
        // adds one object for each placement.
        var kept = field.Transform.Find("g")!.Children.ToList();
        // the object count, read before the build, agrees with what the zones keep
        Assert.Equal(2 + kept.Count, library.Open("levels/field.json").ObjectCount);

        // The test's own reading of Zones, with edges counted as inside and height ignored. The
        // box has its centre at (2, -3) and the full size 6 by 4, so it covers x from -1 to 5 and
        // z from -5 to -1.
        static bool InZone(Vector3 p) =>
            (MathF.Abs(p.X - 2) <= 3 && MathF.Abs(p.Z + 3) <= 2) || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-4, 4)) <= 3;
        Assert.DoesNotContain(kept, t => InZone(t.LocalPosition));
        // Nothing outside the zones may be lost either, so the counts must agree.
        Assert.Equal(all.Values.Count(t => !InZone(t.LocalPosition)), kept.Count);
        Assert.True(kept.Count < all.Count, "no placement fell in a zone");
        foreach (var t in kept)
        {
            // Names carry the index, so an emptied place leaves its number unused. For the seeded
            // kinds the exact equality below also means that an excluded placement still takes its
            // random draws; otherwise the objects after it would shift.
            var same = all[t.SceneObject.Name];
            Assert.Equal(same.LocalPosition, t.LocalPosition);
            Assert.Equal(same.LocalRotation, t.LocalRotation);
            Assert.Equal(same.LocalScale, t.LocalScale);
            Assert.Equal(same.SceneObject.GetComponent<SavedId>()!.Value, t.SceneObject.GetComponent<SavedId>()!.Value);
        }
    }

    /// <summary>
    /// The second value is the end of the problem's field path, down to the faulty element:
    /// circle[1] for the text in second place. The third is how the message begins. The last row
    /// puts an empty array where a zone object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"box": [0, 0, 1]}""", "exclude[0].box", "a box is [cx, cz, sx, sz]: its centre and its full size on the ground")]
    [InlineData("""{"circle": [0, 0, -1]}""", "exclude[0].circle", "a zone's size is never negative: [0, 0, -1]")]
    [InlineData("""{"square": [0, 0, 1]}""", "exclude[0]", "expected {\"box\": [cx, cz, sx, sz]} or {\"circle\": [cx, cz, r]}")]
    [InlineData("""{"box": [0, 0, 1, 1], "circle": [0, 0, 1]}""", "exclude[0]", "expected {\"box\": [cx, cz, sx, sz]} or {\"circle\": [cx, cz, r]}")]
    [InlineData("""{"circle": [0, "x", 1]}""", "exclude[0].circle[1]", "expected a number")]
    [InlineData("""[]""", "exclude[0]", "expected {\"box\"")]
    public void ABadZoneIsReportedAtItsPlace(string zone, string at, string message)
    {
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["templates/pickup.json"] = """{"name": "Pickup"}""",
            ["levels/field.json"] = $$"""{"name": "Field", "children": [{"generator": "ring", "id": "g", "template": "templates/pickup.json", "count": 4, "radius": 1, "exclude": [{{zone}}]}]}""",
        });
        var library = ContentFixture.Library(folder);
        var field = library.LoadTemplate("levels/field.json")!;
        var problem = Assert.Single(library.Problems);
        Assert.EndsWith(at, problem.Field);
        Assert.StartsWith(message, problem.Message);
        // A bad zone is reported and left out, and the ring still places its 4 objects.
        Assert.Equal(4, field.Transform.Find("g")!.ChildCount);
    }

    [Fact]
    public void TheCheckWarnsOfRestingObjectsInsideTheSceneryOrInTheAir()
    {
        // The sphere's centre is one radius above the origin, so the origin is its lowest point
        // and the y given to At is the height of the rock's underside.
        const string Rock = """{"name": "Rock", "components": [{"type": "FxRock"}, {"type": "Rigidbody"}, {"type": "SphereCollider", "fields": {"radius": 0.5, "center": [0, 0.5, 0]}}]}""";
        static string At(string name, float x, float y) => $$"""{"instance": "templates/rock.json", "name": "{{name}}", "position": [{{x}}, {{y}}, 0]}""";
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["entry.json"] = """{"name": "Entry"}""",
            ["templates/rock.json"] = Rock,
            ["levels/field.json"] = $$$"""
                {"name": "Field", "children": [
                  {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [20, 1, 20]}}]},
                  {"name": "Wall", "position": [5, 1, 0], "components": [{"type": "BoxCollider", "fields": {"size": [1, 2, 6]}}]},
                  {{{At("Resting", 0, 0)}}}, {{{At("Sunk", -3, -0.1f)}}}, {{{At("OnTop", 0, 1)}}}, {{{At("Stacked", 0, 2)}}}, {{{At("InWall", 5, 0)}}}, {{{At("Floating", -6, 1.5f)}}},
                  {{{At("OffTheEdge", 30, 0)}}}, {{{At("OnTheWall", 5, 2)}}}
                ]}
                """,
        });
        var result = ContentChecker.Check(folder.Path);

        // Warnings alone do not fail the check.
        Assert.Equal(0, result.ExitCode);
        // The other five rocks must pass. Sunk is just 0.1 m into the ground, OnTop is exactly 1 m
        // up and the limit is more than 1, and OnTheWall starts at the wall's top, 2. Stacked is 2
        // m above the ground, but the rock under it reaches from 1 to 2 and so touches it.
        Assert.Equal(
        [
            "levels/field.json: Field/InWall: at (5, 0, 0) starts inside the static collider of Field/Wall",
            "levels/field.json: Field/Floating: at (-6, 1.5, 0) starts 1.5 m above the ground, more than 1 m: it hangs in the air until something knocks it",
            "levels/field.json: Field/OffTheEdge: at (30, 0, 0) starts over no ground: there is no static collider below it",
        ], result.Warnings.Select(w => w.ToString()));
        Assert.Contains("warning: levels/field.json: Field/InWall: at (5, 0, 0) starts inside the static collider of Field/Wall", result.Lines);
    }
}
