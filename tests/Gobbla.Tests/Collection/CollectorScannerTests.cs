/*
 * Tests what the scanner does with colliders around a resting ball. In each physics step it
 * collects small enough objects within reach, lets the ball pass into those within sight, and
 * reports those it cannot collect, unless a dash shoves them away. The tests place crates by exact
 * distance, let time run and read the results from collider layers, events and the count of the
 * last scan. The last test puts more crates in sight than the scan buffer can hold.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Collection;

public class CollectorScannerTests
{
    // The ball of radius 0.5 rests with its centre at about (0, 0.5, 0): it reaches 0.7 and sees 3.5 around it.

    [Fact]
    public void ObjectsAreCollectedWithinReachAndPreparedWithinSight()
    {
        // Distances count to the crate's near face, 0.2 from its centre: Near is at 0.69 and Far
        // at 0.705, either side of the 0.7 reach. Seen is at 3.1 and Unseen at 3.7, either side of
        // 3.5.
        var crates = string.Join(",",
            BallFixture.CrateAt("Near", new Vector3(0.2f + 0.69f, 0.5f, 0), experience: 0),
            BallFixture.CrateAt("Far", new Vector3(-0.2f - 0.705f, 0.5f, 0), experience: 0),
            BallFixture.CrateAt("Seen", new Vector3(0, 0.5f, 3.3f), experience: 0),
            BallFixture.CrateAt("TooBigToPrepare", new Vector3(0, 0.5f, -3.3f), stage: 1),
            BallFixture.CrateAt("Unseen", new Vector3(3.9f, 0.5f, 0), experience: 0));
        using var f = new BallFixture(crates);
        f.RunSeconds(0.5f);

        Assert.True(f.Crate("Near").IsCollected);
        Assert.False(f.Crate("Far").IsCollected);
        // A crate is prepared once its collider excludes the player's layer, which stops physics
        // from blocking the ball against it.
        static bool Prepared(Collectable c) => (c.GetComponent<Collider>()!.ExcludeLayers & CollectableColliderController.PlayerLayerMask) != 0;
        Assert.True(Prepared(f.Crate("Far")), "a small enough object in sight lets the ball into it");
        Assert.True(Prepared(f.Crate("Seen")));
        Assert.False(Prepared(f.Crate("TooBigToPrepare")));
        Assert.False(Prepared(f.Crate("Unseen")));
    }

    /// <summary>
    /// The ball is at stage 0, so the crates are two, three and one stage above it; all three have
    /// their near face at 0.6, inside the 0.7 reach.
    /// </summary>
    [Fact]
    public void ATooBigObjectWithinReachIsShovedWhileDashingWhenAtMostTwoStagesAbove()
    {
        var crates = string.Join(",",
            BallFixture.CrateAt("Pushed", new Vector3(0, 0.2f, 0.8f), stage: 2, rigid: true),
            BallFixture.CrateAt("ThreeAbove", new Vector3(0.8f, 0.2f, 0), stage: 3, rigid: true),
            BallFixture.CrateAt("Static", new Vector3(-0.8f, 0.2f, 0), stage: 1));
        using var f = new BallFixture(crates);
        f.Account.PlayerDashForce.Value = 0f; // a dash that does not move the ball
        var reported = new Dictionary<string, int>();
        var pushes = new List<string>();
        // Reports of refused objects and attempts to push are recorded separately, because Static
        // has to show up in both.
        f.Collector.CollectorScanner.OnTryToProcessNotCollectedCollectableEvent.Add(c => reported[c.Name] = reported.GetValueOrDefault(c.Name) + 1);
        foreach (var name in new[] { "Pushed", "ThreeAbove", "Static" }) f.Crate(name).OnTriedToPushEvent.Add(_ => pushes.Add(name));
        f.RunSeconds(0.5f);

        // not dashing: each is reported every physics step, none is pushed
        Assert.All(new[] { "Pushed", "ThreeAbove", "Static" }, name => Assert.True(reported[name] >= 20, $"{name}: {reported.GetValueOrDefault(name)}"));
        Assert.Empty(pushes);

        // Drops the counts from the half second of rest, so the checks below speak only about the
        // dash.
        reported.Clear();
        f.Ball.AbilitiesController.DoDash();
        f.Host.RunFrames(3); // a scan, then the step that applies the shove
        var pushed = f.Crate("Pushed").GetComponent<Rigidbody>()!;
        Assert.True(pushed.Velocity.Z > 10f, $"shoved away from the ball: {pushed.Velocity}");
        Assert.Contains("Pushed", pushes);
        Assert.DoesNotContain("ThreeAbove", pushes);
        Assert.True(reported.ContainsKey("ThreeAbove"));
        Assert.Contains("Static", pushes);   // tried, but it has no free body...
        Assert.True(reported.ContainsKey("Static")); // ...so it is reported
        // A successful shove replaces the report, so an object is reported only when nothing could
        // be done with it.
        Assert.False(reported.ContainsKey("Pushed"));
    }

    [Fact]
    public void MoreCollidersThanTheBufferAroundTheBallAreHandledUpToItsSize()
    {
        // 2,744 small crates above the ball, 2,700 of them in its sight
        const string crowd = """
            {"generator": "grid", "id": "crowd", "template": "templates/crate.json", "position": [0, 2.4, 0], "cells": [14, 14, 14], "spacing": 0.2,
             "itemScale": 0.05, "savedIdField": "Collectable.savedIDOnLevel", "overrides": {"Collectable.experience": 0}}
            """;
        using var log = Log.Capture();
        using var f = new BallFixture(crowd);
        f.RunSeconds(0.3f);
        var scanner = f.Collector.CollectorScanner;
        // The crowd outnumbers the buffer, so the scan fills it exactly and the surplus colliders
        // are left out of that pass.
        Assert.Equal(CollectorScanner.BufferSize, scanner.LastScanCount);
        int prepared = f.Host.Scene.FindObjectsOfType<Collectable>()
            .Count(c => (c.GetComponent<Collider>()!.ExcludeLayers & CollectableColliderController.PlayerLayerMask) != 0);
        // Which crates land in the full buffer is not fixed, so only a broad range is checked,
        // counting both prepared and collected ones.
        Assert.InRange(prepared + f.Collector.CollectedAmount, 1000, 2744);
        // Keeps scanning with a crowded buffer, to show that repeated overflow logs no error.
        f.RunSeconds(0.3f);
        Assert.Empty(log.Errors);
    }
}
