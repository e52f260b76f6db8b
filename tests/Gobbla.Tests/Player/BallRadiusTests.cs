/*
 * Checks how experience becomes a radius and how that radius reaches the collider, the body's
 * height, the visible mesh and the anchor under the ball. The tests set a total on the experience
 * controller, which updates the radius at once, so values can be read without running a frame.
 * Only the settled body and the slope need simulated time.
 */
using System.Numerics;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class BallRadiusTests
{
    // radii 1.0, 1.5, 2.0 and widths 10, 20, 30
    const string Stages = """
        {"type": "ExperienceStageTable", "fields": {"stages": [
          {"experience": 10, "ballRadius": 1}, {"experience": 20, "ballRadius": 1.5}, {"experience": 30, "ballRadius": 2}]}}
        """;

    [Fact]
    public void TheRadiusStepsByTenthsOfTheStageAndJumpsOnAStageChange()
    {
        // These stages replace the fixture's default ones, so the ball starts at radius 1 instead
        // of 0.5.
        using var f = new BallFixture(stages: Stages);
        var ball = f.Ball;
        var radius = ball.RadiusController;
        var experience = ball.ExperienceController;
        var changes = new List<float>();
        radius.OnRadiusChangedEvent.Add(changes.Add);
        Assert.Equal(1f, radius.Radius);

        float At(int total)
        {
            experience.SetAndUpdateExperience(total);
            return radius.Radius;
        }

        // Inside a stage the radius runs towards the next stage's: 4 of a width of 10 gives 1 +
        // 0.4 × (1.5 - 1) = 1.2.
        Assert.Equal(1.2f, At(4), 4);
        Assert.Equal(1.25f, At(5), 4);
        Assert.Equal(1.5f, At(10), 4);   // stage 1
        Assert.Equal(1.55f, At(12), 4);  // 2 of a width of 20: tenth 1, n = 0.1
        // Earlier steps have filled the list, so it is emptied to show that going from 12 to 13
        // raises no event.
        changes.Clear();
        Assert.Equal(1.55f, At(13), 4);  // 0.15: still tenth 1, nothing happens
        Assert.Empty(changes);
        Assert.Equal(1.6f, At(14), 4);   // 0.2: tenth 2, the radius for n = 0.2
        Assert.Equal(1.55f, At(12), 4);  // back to tenth 1 (a negative gate): down to the radius for n = 0.1
        Assert.Equal(2f, At(30), 4);     // the last stage
        Assert.Equal(2f, At(1000), 4);

        // every change resizes the collider and re-seats the body on the ground point
        f.RunSeconds(0.5f);
        Assert.Equal(2f, radius.Collider!.Radius);
        Assert.Equal(2f, f.Body.Position.Y, 1);
        Assert.Equal(2f, ball.AnchorPoint!.CenterRotatedPointByDirection!.LocalScale.X);
    }

    [Theory]
    [InlineData(10, 3.2f)] // 2 × max(1.5, 0.8 × 2)
    [InlineData(60, 3.0f)] // shrunk down to the previous stage's radius
    [InlineData(0, 4.0f)]
    public void TheVisibleBallShrinksAsObjectsPileOnButNotBelowThePreviousStage(int held, float scale)
    {
        // The grid has 10 × 1 × 6 = 60 cells, enough for the largest case, and lies around x 60,
        // away from the ball at the origin.
        var crates = $$"""{"generator": "grid", "id": "held", "template": "templates/crate.json", "position": [60, 0.2, 0], "cells": [10, 1, 6], "spacing": [1, 1, 1], "savedIdField": "Collectable.savedIDOnLevel"}""";
        using var f = new BallFixture(crates, Stages);
        foreach (var crate in f.Host.Scene.FindObjectsOfType<Collectable>().Take(held)) f.Collector.AddSavedCollectable(crate);
        // A total of 30 reaches the last stage, with radius 2 and a previous radius of 1.5. The
        // mesh scale is a diameter, so it is 4 with nothing held and cannot fall below 3.
        f.Ball.ExperienceController.SetAndUpdateExperience(30);
        Assert.Equal(new Vector3(scale), f.Ball.RadiusController.VisualTransform!.LocalScale);
    }

    [Fact]
    public void TheAnchorStaysUnderTheBallRollingDownASlope()
    {
        // The box's centre is half its height below its own origin, so the tilted top face passes
        // through the spawn point.
        const string slope = """
            {"name": "Slope", "rotation": [15, 0, 0], "components": [{"type": "BoxCollider", "fields": {"center": [0, -0.5, 0], "size": [200, 1, 200], "friction": 1}}]}
            """;
        using var f = new BallFixture(ground: slope);
        var anchor = f.Ball.AnchorPoint!;
        f.RunSeconds(2.5f);

        var body = f.Body.Position;
        Assert.True(f.Body.Velocity.Length() > 2f, "the ball rolls down the slope by itself");
        // The ball's transform is the contact point, one radius straight below the body's centre
        // even on a slope, and the anchor's centre point adds that radius back.
        Assert.Equal(body - new Vector3(0, 0.5f, 0), f.Ball.Transform.Position);
        Assert.Equal(0.5f, anchor.CenterPoint!.LocalPosition.Y);
        Assert.True(Vector3.Distance(body, anchor.CenterPoint.Position) < 1e-4f);
        // the heading has followed the travel since the first second: down the slope
        var heading = anchor.CenterRotatedPointByDirection!.Forward;
        Assert.True(Vector3.Dot(heading, Vector3.Normalize(f.Body.Velocity)) > 0.99f, $"heading {heading}, velocity {f.Body.Velocity}");
    }
}
