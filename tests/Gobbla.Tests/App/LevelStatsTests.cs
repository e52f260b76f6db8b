/*
 * Measures a small level whose totals can be worked out by hand and compares every stage figure
 * and printed table line with them. SmallLevel builds the content folder from the Children text
 * and two templates. One test calls LevelStats.Measure in process and checks the report; the other
 * starts the built app on the same content and checks its output, its exit code and its refusal of
 * a level number past the end of the list.
 */
using Gobbla.Desktop;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.App;

/// <summary>The figures of --level-stats, for a small level counted by hand, loaded as the game loads it.</summary>
public class LevelStatsTests
{
    // the stage table of the flow fixture: stage 0 is 10 experience wide, stage 1 (the last) 20
    const string Children = """
        {"generator": "grid", "id": "pebbles", "template": "templates/pebble.json", "cells": [3, 2], "spacing": 2, "position": [0, 0.2, 10]},
        {"instance": "templates/pebble.json", "name": "Again", "position": [6, 0.2, 0], "overrides": {"Collectable.respawnTime": 5}},
        {"instance": "templates/rock.json", "name": "RockA", "position": [-6, 0.5, 0]},
        {"instance": "templates/rock.json", "name": "RockB", "position": [-6, 0.5, 4], "overrides": {"Collectable.experience": 7}},
        {"instance": "templates/rock.json", "name": "Boulder", "position": [-6, 0.5, 8], "overrides": {"Collectable.stage": 3}},
        {"name": "Plain", "position": [9, 0.5, 9], "components": [{"type": "BoxCollider"}, {"type": "Collectable", "enabled": false}]},
        {"name": "Coin", "position": [3, 0.5, -6], "components": [{"type": "SphereCollider", "fields": {"isTrigger": true}}, {"type": "Coin"}]},
        {"name": "Times", "position": [-3, 0.5, -6], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true}}, {"type": "GateMultiplier", "fields": {"gateType": "Multiply"}}]},
        {"name": "Plus", "position": [-6, 0.5, -6], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true}}, {"type": "GateMultiplier", "fields": {"gateType": "Additive", "value": 5}}]},
        {"name": "Wall", "position": [0, 0.5, -9], "components": [{"type": "BoxCollider"}, {"type": "ColliderDespawner"}]}
        """;

    /// <summary>
    /// The caller disposes the fixture, which owns the content folder. The level asks for 99
    /// objects for three stars but has only ten, so that the unreachable case appears in the
    /// report.
    /// </summary>
    static FlowFixture SmallLevel()
    {
        var f = new FlowFixture(levels: 2, levelChildren: Children,
            levelFields: """ "starRatingHandler": {"collectablesAmount": {"amountFor1Star": 2, "amountFor2Stars": 4, "amountFor3Stars": 99}} """);
        // Children names these two templates by path, so they must be written before the level is
        // measured. Overrides in Children replace single values: RockB gives 7 experience instead
        // of 5, and Boulder moves to stage 3.
        f.Content.Write("templates/pebble.json", """{"name": "Pebble", "components": [{"type": "BoxCollider"}, {"type": "Collectable", "fields": {"stage": 0, "experience": 1}}]}""");
        f.Content.Write("templates/rock.json", """{"name": "Rock", "components": [{"type": "BoxCollider"}, {"type": "Collectable", "fields": {"stage": 1, "experience": 5}}]}""");
        return f;
    }

    [Fact]
    public void TheFiguresOfASmallLevelMatchTheHandCount()
    {
        using var f = SmallLevel();
        // Level numbers start at 1 while the fixture's names start at 0, so number 2 is Level1. A
        // null report comes with the reason in error.
        var report = LevelStats.Measure(f.Content.Path, 2, out var error);
        Assert.True(report != null, error);

        // six generated pebbles and one more, two rocks, a boulder beyond the table; the disabled one is no collectable
        Assert.Equal((10, 24L), (report.Collectables, report.TotalExperience));
        // The last two figures are running totals: stage 1 can reach 7 + 12 = 19 experience, and
        // leaving it would take 10 + 20 = 30.
        Assert.Equal(
        [
            new LevelStageFigures(0, 0.5f, 7, 7, 10, 7, 10),
            new LevelStageFigures(1, 1f, 2, 12, 20, 19, 30),
        ], report.Stages);
        // Only the boulder: its 5 experience counts in the total of 24 but in no stage.
        Assert.Equal((1, 5L), (report.BeyondObjects, report.BeyondExperience));
        Assert.Equal((2, 4, 99), report.Stars);
        // ToDictionary throws if two mechanics share a name. Mechanics the level lacks are still
        // listed, with a count of 0.
        var mechanics = report.Mechanics.ToDictionary(m => m.Name, m => (m.Count, m.Kinds));
        Assert.Equal((1, ""), mechanics["coins"]);
        Assert.Equal((1, ""), mechanics["respawning objects"]);
        Assert.Equal((1, ""), mechanics["blockers"]);
        // The kinds come out as Additive, then Multiply, although the level lists the Multiply
        // gate first.
        Assert.Equal((2, "Additive 1, Multiply 1"), mechanics["experience gates"]);
        Assert.Equal((0, ""), mechanics["black holes"]);
        Assert.Equal((0, ""), mechanics["gates"]);

        // The share column is by objects, not experience: 7 of 10 is 70.0%. Stage 0 is marked
        // short because 7 reachable is less than the 10 needed, and the last stage shows a dash as
        // there is nothing to move on to. Take(10) leaves out the lines after the stars.
        Assert.Equal(
        [
            "level 2: Level1 (levels/level1.json)",
            "stage table: stages.json, 2 stages",
            "",
            "stage   radius  objects  experience  to leave   share  reachable   needed",
            "0          0.5        7           7        10   70.0%          7       10  short",
            "1            1        2          12        20   20.0%         19        -",
            "beyond                1           5             10.0%                      never collected",
            "all                  10          24              100%",
            "",
            "stars by objects collected, of 10 collectables: 1 star at 2 (20.0%), 2 stars at 4 (40.0%), 3 stars at 99 (990.0%), never reached",
        ], report.Lines().Take(10));
    }

    [Fact]
    public void TheAppPrintsTheTableAndExitsZeroOrRefusesALevelBeyondTheList()
    {
        using var f = SmallLevel();
        var (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--content", f.Content.Path, "--level-stats", "2"]);
        Assert.True(code == 0, stdout + stderr);
        Assert.StartsWith("level 2: Level1 (levels/level1.json)", stdout);
        Assert.Contains("  experience gates         2  Additive 1, Multiply 1", stdout);

        (code, stdout, stderr) = AppProcess.Run("dotnet", [AppProcess.Dll, "--content", f.Content.Path, "--level-stats", "3"]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("gobbla: --level-stats 3 is beyond the level list: there are 2 levels (1 to 2)", stderr.Trim());
    }
}
