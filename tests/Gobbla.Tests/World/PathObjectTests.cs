using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.World;

/// <summary>Collectables travelling along authored paths, with the real ball and scanner.</summary>
public class PathObjectTests
{
    const int AnimatorId = 9001;

    /// <summary>An animator with its path on the same object; <paramref name="spline"/> and <paramref name="fields"/> are JSON members.</summary>
    static string Path(string spline, string fields) => """
        {"name": "Path", "components": [
          {"type": "SplineContainer", "fields": {"spline": {SPLINE}}},
          {"type": "SplineObjectsAnimator", "fields": {"savedIDOnLevel": OWNER, FIELDS}}]}
        """.Replace("SPLINE", spline).Replace("FIELDS", fields).Replace("OWNER", AnimatorId.ToString());

    // a straight line 16 long passing 0.8 in front of the ball, walked both ways at 2 a second
    static readonly string Line = Path(
        """ "points": [[-8, 0.2, 0.8], [8, 0.2, 0.8]], "curve": "Linear" """,
        """ "instanceCount": 3, "speed": 2, "objects": [{"collectable": {"asset": "templates/crate.json"}}, {"collectable": {"asset": "templates/rigid-crate.json"}}] """);

    [Fact]
    public void ObjectsTravelTheirPathBackAndForthAndOneIsCollectedMidWayWithItsOwnSavedId()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(Line);
        var animator = f.Host.Scene.FindObjectsOfType<SplineObjectsAnimator>().Single();
        var placed = animator.Placed;
        // entries in turn: A at 0, B at 1/3, A at 2/3 of the way
        Assert.Equal(["Crate(Clone)", "RigidCrate(Clone)", "Crate(Clone)"], placed.Select(p => p.Name));
        Assert.Equal(2f / 16f, animator.ProgressSpeed, 5);
        // (they have been on their way for the few frames the ball took to appear)
        float[] startX = [-8f, -8f + 16f / 3f, -8f + 32f / 3f];
        for (int i = 0; i < 3; i++) Assert.InRange(placed[i].Transform.Position.X, startX[i], startX[i] + 0.3f);
        float x0 = placed[0].Transform.Position.X;
        Assert.All(placed, p => Assert.Contains(p.Collectable!, f.Collectables.Collectables));
        var body = placed[1].GetComponent<Rigidbody>()!;
        Assert.Equal(10000f, body.Mass);
        Assert.False(body.UseGravity);
        Assert.True(body.IsKinematic);

        f.RunSeconds(0.5f);
        Assert.Equal(x0 + 1f, placed[0].Transform.Position.X, 0.05f);
        Assert.Equal(0.8f, placed[0].Transform.Position.Z, 3);

        // the middle one passes in front of the ball and is taken
        var middle = placed[1];
        Assert.True(f.Host.RunUntil(() => middle.IsCollected, 120));
        Assert.False(middle.IsTravelling);
        Assert.Same(f.Collector.Transform, middle.Transform.Parent);
        Assert.Equal(SavedIds.Derive(AnimatorId, "path", 1), middle.Collectable!.SavedIDOnLevel);
        Assert.True(f.Account.SavedPlayerData.CollectedCollectables.ContainsKey(middle.Collectable.SavedIDOnLevel));
        Assert.Equal(1, f.Collectables.CollectedThisSessionAmount);
        f.RunSeconds(0.2f); // it slides onto the ball
        var onBall = middle.Transform.LocalPosition;

        // the last one reaches the end and turns back; the taken one rides on with the ball
        Assert.True(f.Host.RunUntil(() => placed[2].CurrentMovementDirection < 0, 200));
        f.RunSeconds(0.5f);
        Assert.InRange(placed[2].Transform.Position.X, 8f - 1.1f, 8f - 0.9f);
        Assert.True(placed[0].IsTravelling);
        Assert.Equal(onBall, middle.Transform.LocalPosition);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("path"));
    }

    [Theory]
    [InlineData(""" "points": [[1, 0.2, 5], [1, 0.2, 5]] """)]
    [InlineData(""" "points": [[1, 0.2, 5]], "closed": true """)]
    public void APathWithoutLengthSaysSoOnceAndLeavesItsObjectsWhereTheyArePlaced(string spline)
    {
        using var log = Log.Capture();
        using var f = new BallFixture(Path(spline, """ "instanceCount": 2, "objects": [{"collectable": {"asset": "templates/crate.json"}}] """));
        f.RunSeconds(0.5f);

        var animator = f.Host.Scene.FindObjectsOfType<SplineObjectsAnimator>().Single();
        Assert.Equal(0f, animator.ProgressSpeed);
        Assert.Equal(2, animator.Placed.Count);
        Assert.All(animator.Placed, p => Assert.Equal(new Vector3(1, 0.2f, 5), p.Transform.Position));
        var warning = Assert.Single(log.Warnings, w => w.Contains("no length"));
        Assert.StartsWith("Path:", warning);
    }

    [Fact]
    public void ATooBigObjectOnItsPathShovesTheBallAway()
    {
        var path = Path(""" "points": [[-4, 0.4, 0], [4, 0.4, 0]], "curve": "Linear" """,
            """ "speed": 3, "objects": [{"collectable": {"asset": "templates/crate.json"}, "scale": 0.8}] """);
        using var f = new BallFixture(path.Replace("templates/crate.json", "templates/big-crate.json"),
            files: new Dictionary<string, string> { ["templates/big-crate.json"] = """
                {"name": "BigCrate", "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box"}}, {"type": "Collectable", "fields": {"stage": 2}}]}
                """ });
        var mover = f.Host.Scene.FindObjectsOfType<SplineObjectsAnimator>().Single().Placed.Single();
        Assert.True(f.Host.RunUntil(() => f.Body.Velocity.X > 4f, 200), $"the ball was shoved along +x: {f.Body.Velocity}");
        Assert.False(mover.IsCollected);
    }
}
