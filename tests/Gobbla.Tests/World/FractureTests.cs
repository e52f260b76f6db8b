using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.World;

/// <summary>Objects that break into collectable fragments when a smaller ball touches them, from the shipped tower.</summary>
public class FractureTests
{
    const int TowerId = 4242;
    const int PathId = 5151;

    static readonly Dictionary<string, string> TowerFiles = WorldContent.Files("templates/world/fracturing-tower.json");

    // the tower's side is 0.6 from the ball's centre: within reach at the first scan
    static string Tower(string overrides = "") =>
        WorldContent.Instance("templates/world/fracturing-tower.json", "Tower", new Vector3(1.7f, 0, 0), $"\"Collectable.savedIDOnLevel\": {TowerId}{overrides}");

    // one crate walked along a path that ends in front of the ball
    static readonly string PathToBall = """
        {"name": "Path", "components": [
          {"type": "SplineContainer", "fields": {"spline": {"points": [[-3, 0.2, -0.8], [0, 0.2, -0.8]], "curve": "Linear"}}},
          {"type": "SplineObjectsAnimator", "fields": {"savedIDOnLevel": PATHID, "speed": 2, "objects": [{"collectable": {"asset": "templates/crate.json"}}]}}]}
        """.Replace("PATHID", PathId.ToString());

    /// <summary>The fragments lying in the world or carried by the ball.</summary>
    static Collectable[] Fragments(BallFixture f) =>
        f.Host.Scene.FindObjectsOfType<Collectable>(includeInactive: true).Where(c => c.Name == "Fragment").ToArray();

    /// <summary>The velocity of each fragment at the end of the step in which its body joined the physics.</summary>
    static Dictionary<Collectable, Vector3> VelocitiesAsTheyJoin(BallFixture f, CollectableFracture tower)
    {
        var joined = new Dictionary<Collectable, Vector3>();
        for (int frame = 0; frame < 30 && (tower.PendingBodies > 0 || joined.Count == 0); frame++)
        {
            f.Host.Frame(1f / 60f);
            foreach (var piece in Fragments(f))
                if (piece.GetComponent<Rigidbody>() is { Enabled: true } body && !joined.ContainsKey(piece)) joined[piece] = body.Velocity;
        }
        return joined;
    }

    [Fact]
    public void ATowerBreaksIntoCollectableFragmentsSavedUnderIdsOfTheirOwn()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(Tower(), files: TowerFiles);
        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>().Single();
        Assert.True(f.Host.RunUntil(() => tower.IsFractured, 10));

        // all of them show at once; their bodies join the physics over the next few steps, nearest to the ball first
        var fragments = Fragments(f);
        Assert.Equal(200, fragments.Length);
        Assert.All(fragments, p => Assert.True(p.SceneObject.ActiveInHierarchy));
        Assert.Equal(200, tower.PendingBodies);
        var joined = VelocitiesAsTheyJoin(f, tower);
        Assert.Equal(200, joined.Count);
        Assert.Equal(0, tower.PendingBodies);

        Assert.False(tower.SceneObject.ActiveSelf);
        Assert.DoesNotContain(tower.GetComponent<Collectable>()!, f.Collectables.Collectables);
        Assert.Contains(TowerId, f.Account.SavedPlayerData.DestroyedSavedObjects);
        Assert.Same(tower.Transform.Parent, tower.FragmentsRoot!.Parent);
        var buildings = tower.GetComponent<Collectable>()!.CollectableDatas;
        Assert.All(fragments, p =>
        {
            Assert.Equal(1, p.StageNumber);
            Assert.Equal(1, p.Experience);
            Assert.Equal(buildings, p.CollectableDatas);
            Assert.Contains(p, f.Collectables.Collectables);
        });
        Assert.Equal(Enumerable.Range(0, 200).Select(i => SavedIds.Derive(TowerId, "fragment", i)).Order(),
            fragments.Select(p => p.SavedIDOnLevel).Order());
        Assert.DoesNotContain(log.Warnings, w => w.Contains("fragments"));
    }

    [Fact]
    public void AStandingTowersFragmentsWaitHiddenOutOfThePhysicsAndTheLevel()
    {
        using var f = new BallFixture(WorldContent.Instance("templates/world/fracturing-tower.json", "Tower", new Vector3(6, 0, 4)), files: TowerFiles);
        f.RunSeconds(0.5f);

        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>().Single();
        Assert.False(tower.IsFractured);
        var fragments = Fragments(f);
        Assert.Equal(200, fragments.Length);
        Assert.All(fragments, p => Assert.False(p.SceneObject.ActiveInHierarchy));
        Assert.All(fragments.SelectMany(p => p.SceneObject.GetComponents<Behaviour>()), b => Assert.False(b.IsActiveAndEnabled));
        Assert.True(f.Host.Physics.BodyCount < 20, $"{f.Host.Physics.BodyCount} bodies");
        Assert.DoesNotContain(f.Collectables.Collectables, c => c.Name == "Fragment");
    }

    [Fact]
    public void FragmentsWithinSixRadiiOfTheBallFlyAwayFromItAtFortyRadiiASecondAndTheOthersStay()
    {
        // a column of 8 small fragments, far enough apart that none meets another in its first step
        using var f = new BallFixture(Tower(", \"CollectableFracture.fractureOptions.cells\": [1, 8, 1], \"CollectableFracture.fractureOptions.fragmentScale\": 0.5"), files: TowerFiles);
        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>().Single();
        var ballCollider = f.Collector.Collider!;
        var away = new Dictionary<Collectable, Vector3?>();
        tower.OnFractured.AddListener(() =>
        {
            foreach (var piece in Fragments(f))
            {
                var p = piece.Transform.Position;
                var d = p - ballCollider.ClosestPoint(p);
                away[piece] = d.Length() <= 6f * 0.5f ? Vector3.Normalize(d) : null;
            }
        });
        Assert.True(f.Host.RunUntil(() => tower.IsFractured, 10));
        var joined = VelocitiesAsTheyJoin(f, tower);

        Assert.Equal(8, joined.Count);
        Assert.InRange(away.Values.Count(a => a != null), 2, 6);
        foreach (var (piece, velocity) in joined)
        {
            if (away[piece] is { } direction) Assert.Equal(20f, Vector3.Dot(velocity, direction), 0.5f); // 40 × the ball's radius of 0.5
            else Assert.True(velocity.Length() < 0.5f, $"{piece.Transform.Position}: {velocity}"); // gravity's one step
        }
    }

    [Fact]
    public void FragmentsThatFallOutOfTheLevelAreDestroyed()
    {
        EngineRandom.Seed(5); // the fragments scatter by chance: the same chance on every run
        const string smallGround = """
            {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [8, 1, 8], "friction": 1}}]}
            """;
        using var f = new BallFixture(Tower(), ground: smallGround, files: TowerFiles);
        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>().Single();
        float killHeight = f.Level.GetComponent<LevelController>()!.LevelReferences.KillHeight;
        Assert.True(f.Host.RunUntil(() => tower.IsFractured, 10));
        f.RunSeconds(6f);

        var left = Fragments(f);
        // those thrown off the ground are gone once below the kill height; the rest lie on the ground or fall still
        Assert.InRange(left.Length, 1, 150);
        // (pieces the ball has taken go where the ball goes, and the ball may roll off the small ground); a piece
        // that crossed the kill height in the last physics step goes in the next, so it may be just below it now
        const float OneStepOfFall = 2f;
        Assert.All(left.Where(p => !p.IsCollected), p => Assert.True(p.Transform.Position.Y > killHeight - OneStepOfFall, $"a piece at {p.Transform.Position}"));
        Assert.Equal(left.Length, f.Collectables.Collectables.Count(c => c.Name == "Fragment"));
    }

    [Fact]
    public void FragmentsAndPathObjectsTakenBeforeAreFoundAgainWhenTheLevelResumes()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(Tower() + "," + PathToBall, files: TowerFiles);
        var pathObject = f.Host.Scene.FindObjectsOfType<SplineCollectableObject>().Single();
        Assert.True(f.Host.RunUntil(() => pathObject.IsCollected, 200));
        f.Ball.ExperienceController.AddExperience(10); // stage 1: fragments are within the ball's stage
        f.Joystick.SetValue(new Vector2(1, 0)); // into what is left of the tower
        Assert.True(f.Host.RunUntil(() => Fragments(f).Count(p => p.IsCollected) >= 3, 300));
        f.Joystick.SetValue(Vector2.Zero);
        var taken = Fragments(f).Where(p => p.IsCollected).ToArray();
        Assert.NotEmpty(taken);
        var delivered = taken[0];
        f.Collector.RemoveCollectable(delivered);
        delivered.OnDeattachedFromPlayer(); // as a delivery would
        var carried = taken.Skip(1).Select(p => p.SavedIDOnLevel).Append(pathObject.Collectable!.SavedIDOnLevel).Order().ToArray();
        Assert.Equal(carried.Length, f.Collector.CollectedAmount);
        f.Body.Position = new Vector3(-20, 0.75f, -20); // saved away from the fragments, so that the resumed ball takes none at once
        f.Host.RunFrames(1);
        f.Level.GetComponent<LevelController>()!.Save();

        f.ResumeLevel();
        f.Host.RunFrames(2);

        var ball = f.Level.GetComponentInChildren<PlayerSpawnPoint>()!.SpawnedBall!;
        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>(includeInactive: true).Single();
        Assert.True(tower.IsFractured);
        Assert.False(tower.SceneObject.ActiveSelf);
        Assert.Equal(carried, ball.Collector!.CollectedObjects.Select(c => c.SavedIDOnLevel).Order());
        Assert.All(ball.Collector.CollectedObjects, c => Assert.Same(ball.Collector.Transform, c.Transform.Parent));
        // the delivered fragment is gone; the rest lie in the world again
        Assert.Equal(200 - taken.Length, Fragments(f).Count(p => !p.IsCollected));
        Assert.DoesNotContain(Fragments(f), p => p.SavedIDOnLevel == delivered.SavedIDOnLevel);
        var resumedPathObject = f.Host.Scene.FindObjectsOfType<SplineCollectableObject>().Single();
        var before = resumedPathObject.Transform.LocalPosition;
        f.RunSeconds(0.5f);
        Assert.False(resumedPathObject.IsTravelling);
        Assert.Equal(before, resumedPathObject.Transform.LocalPosition);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 3)]
    public void AFragmentIsTwoStagesSmallerThanWhatItBrokeFrom(int stage, int fragmentStage)
    {
        using var f = new BallFixture(Tower($", \"Collectable.stage\": {stage}, \"CollectableFracture.fractureOptions.cells\": [1, 2, 1]"), files: TowerFiles);
        Assert.True(f.Host.RunUntil(() => Fragments(f).Length == 2, 10));
        Assert.All(Fragments(f), p => Assert.Equal(fragmentStage, p.StageNumber));
    }

    [Fact]
    public void AnObjectThatBreaksIntoNoFragmentsStaysWholeSaysSoOnceAndIsReportedAsTooBig()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(Tower(", \"CollectableFracture.fractureOptions.cells\": [0, 3, 3]"), files: TowerFiles);
        var tower = f.Host.Scene.FindObjectsOfType<CollectableFracture>().Single();
        int reported = 0;
        f.Collector.CollectorScanner.OnTryToProcessNotCollectedCollectableEvent.Add(c => reported += c.Name == "Tower" ? 1 : 0);
        f.RunSeconds(0.5f);

        Assert.False(tower.IsFractured);
        Assert.True(tower.SceneObject.ActiveSelf);
        Assert.Null(tower.FragmentsRoot);
        Assert.True(reported > 10, "the ball is told which stage it needs");
        var warning = Assert.Single(log.Warnings, w => w.Contains("no fragments"));
        Assert.StartsWith("Tower ", warning);
        Assert.DoesNotContain(TowerId, f.Account.SavedPlayerData.DestroyedSavedObjects);
    }
}
