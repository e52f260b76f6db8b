/*
 * Plays short scenes to check how grouped objects, stage-locked blockers, coins and respawning
 * objects change as simulated time passes. The tests describe their objects as content text, start
 * a BallFixture on it, and find the live components by name or type. State is checked before the
 * trigger, then comes steering, added experience or a direct collect, and after that the run goes
 * on by seconds or frames. The order carries the meaning: a check made before the trigger is what
 * shows that the later change came from it.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;
using Gobbla.Tests.World;

namespace Gobbla.Tests.Collection;

/// <summary>Groups that fall together, blockers that give way, coins and respawns, with the real scanner.</summary>
public class WorldRulesTests
{
    // The ball of radius 0.5 rests with its centre at about (0, 0.5, 0): it reaches 0.7 and sees 3.5 around it.

    static string Group(string fields, params string[] members) =>
        """{"name": "Stack", "components": [{"type": "CollectableGroup", "fields": {FIELDS}}], "children": [MEMBERS]}"""
            .Replace("FIELDS", fields).Replace("MEMBERS", string.Join(",", members));

    /// <summary>
    /// The saved id goes in as an override on the coin template, so a test can look for that number
    /// later. A fixture that uses this also needs the coin template among its files.
    /// </summary>
    static string CoinAt(string name, Vector3 position, int savedId) =>
        WorldContent.Instance("templates/world/coin.json", name, position, $"\"Coin.savedIDOnLevel\": {savedId}");

    [Fact]
    public void AGroupStaysFrozenUntilOneOfItsObjectsIsTakenThenEverythingLeftFalls()
    {
        // Bottom is 2 away from the ball, beyond its reach of 0.7, so nothing is taken until the
        // ball rolls. The coin, about 3.4 away, starts within sight yet must hang in the air like
        // the crates.
        var stack = Group("",
            BallFixture.CrateAt("Bottom", new Vector3(2f, 0.2f, 0)),
            BallFixture.CrateAt("Floating1", new Vector3(2f, 2f, 4f)),
            BallFixture.CrateAt("Floating2", new Vector3(2.5f, 3f, 4.5f)),
            CoinAt("FloatingCoin", new Vector3(-3f, 2f, 0), 77));
        using var log = Log.Capture();
        using var f = new BallFixture(stack, files: WorldContent.Files("templates/world/coin.json"));
        var floating = new[] { f.Crate("Floating1"), f.Crate("Floating2") };
        var coin = f.Host.Scene.FindObjectsOfType<Coin>().Single();
        var group = f.Host.Scene.FindObjectsOfType<CollectableGroup>().Single();
        // Four counts the coin too: membership isn't limited to crates.
        Assert.Equal(4, group.CollectableGroupObjects.Count);

        f.RunSeconds(1f);
        Assert.False(group.IsActivated);
        // Exact equality works here because an object without a body isn't moved at all, not even
        // by rounding.
        Assert.Equal(2f, floating[0].Transform.Position.Y);
        Assert.Null(floating[0].GetComponent<Rigidbody>());

        // roll into the bottom object
        f.Joystick.SetValue(new Vector2(1, 0));
        // The limit of 300 makes the test fail rather than hang if the ball misses the crate.
        Assert.True(f.Host.RunUntil(() => f.Crate("Bottom").IsCollected, 300));
        f.Joystick.SetValue(Vector2.Zero);
        // Letting go of the stick doesn't remove momentum. Without this the ball could roll on
        // among the falling members and disturb them.
        f.Body.Velocity = f.Body.AngularVelocity = Vector3.Zero;
        Assert.True(group.IsActivated);
        // The highest crate drops from 3, which takes about 0.8 s at 9.81 m/s², so 1.5 s leaves
        // time to settle.
        f.RunSeconds(1.5f);

        foreach (var member in floating)
        {
            var body = member.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.InRange(member.Transform.Position.Y, 0f, 0.4f); // fallen to the ground
        }
        Assert.NotNull(coin.GetComponent<Rigidbody>());
        Assert.True(coin.Transform.Position.Y < 1f, "the coin fell with its group");
        Assert.Null(f.Crate("Bottom").GetComponent<Rigidbody>()); // taken: it never got a body
        Assert.DoesNotContain(log.Warnings, w => w.Contains("rigidbody"));
    }

    [Fact]
    public void AGroupThatNeedsAStageIgnoresASmallBallsPushAndFallsAtTheNextOneOnceItGrew()
    {
        // authored 3: it waits for a collector stage of 2
        var stack = Group("\"isMinPlayerStageRequiredToActivate\": true, \"minPlayerStageToActivate\": 3",
            BallFixture.CrateAt("Member", new Vector3(20f, 0.2f, 0), stage: 2),
            BallFixture.CrateAt("Other", new Vector3(20f, 2f, 3f), stage: 2));
        // Both members stand 20 away, far out of the ball's sight, so the direct TryPush calls
        // below are what reaches the group.
        using var f = new BallFixture(stack);
        var group = f.Host.Scene.FindObjectsOfType<CollectableGroup>().Single();
        var member = f.Crate("Member");
        Assert.Equal(2, group.MinPlayerStageToActivate);

        Assert.False(member.TryPush(f.Collector, f.Collector.Collider!, 0.7f));
        Assert.False(group.IsActivated);
        // Ten points give stage 1, still one short of the 2 the group waits for, which pins the
        // boundary from below.
        f.Ball.ExperienceController.AddExperience(10); // stage 1
        member.TryPush(f.Collector, f.Collector.Collider!, 0.7f);
        Assert.False(group.IsActivated);

        f.Ball.ExperienceController.AddExperience(20); // stage 2
        // What this push returns is left open, since only the activation counts here. The last
        // push of the test, made after a second with the bodies in place, must return true.
        member.TryPush(f.Collector, f.Collector.Collider!, 0.7f);
        Assert.True(group.IsActivated);
        f.RunSeconds(1f);
        Assert.True(f.Crate("Other").Transform.Position.Y < 0.5f);
        // a member with its body can now be shoved
        Assert.True(member.TryPush(f.Collector, f.Collector.Collider!, 0.7f));
    }

    [Fact]
    public void ABlockerGivesWayAtTheFirstScanOnceTheBallReachesItsStage()
    {
        // At 2.5 ahead the wall is inside the ball's sight of 3.5, so scans can find it without
        // the ball moving.
        var wall = WorldContent.Instance("templates/world/blocker-wall.json", "Wall", new Vector3(0, 0, 2.5f));
        using var f = new BallFixture(wall, files: WorldContent.Files("templates/world/blocker-wall.json"));
        var blocker = f.Host.Scene.FindObjectsOfType<ColliderDespawner>().Single();
        Assert.Equal(2, blocker.TargetPlayerStage);
        var experience = f.Ball.ExperienceController;

        // Half a second gives the scanner time to act wrongly at stage 0, and again at stage 1
        // below.
        f.RunSeconds(0.5f);
        Assert.True(Component.Exists(blocker));
        experience.AddExperience(10); // stage 1
        f.RunSeconds(0.5f);
        Assert.True(Component.Exists(blocker));

        experience.AddExperience(20); // stage 2
        // Two frames are the whole allowance: the wall has to go by itself, with no contact or
        // steering.
        f.Host.RunFrames(2);
        Assert.False(Component.Exists(blocker));
    }

    [Fact]
    public void ACoinWithinReachPaysOnceAndStaysGoneWhenTheLevelIsResumed()
    {
        // Kept lies 40 away, so the ball can't take it alone and it's still there for the collect
        // by hand before saving.
        var objects = string.Join(",",
            CoinAt("Coin", new Vector3(0.9f, 0, 0), 41),
            BallFixture.CrateAt("Kept", new Vector3(40, 0.2f, 0)));
        using var log = Log.Capture();
        using var f = new BallFixture(objects, files: WorldContent.Files("templates/world/coin.json"));
        var coin = f.Host.Scene.FindObjectsOfType<Coin>().Single();
        var collider = coin.GetComponent<Collider>()!;
        // ExcludeLayers is a bit mask, so a non-zero AND means the player's layer is among those
        // the collider ignores.
        Assert.NotEqual(0, collider.ExcludeLayers & CollectableColliderController.PlayerLayerMask); // the ball rolls through it
        // Read before the first frame, so the payment of 5 is measured against whatever balance
        // the account starts with.
        int money = f.Account.Money.Value;

        f.Host.RunFrames(3);
        Assert.Equal(money + 5, f.Account.Money.Value);
        Assert.True(coin.IsPickedUp);
        Assert.False(collider.Enabled);
        // The id is recorded at pickup, while the coin itself only has to be gone 0.4 s later. The
        // second money check covers that gap, in which the coin must not pay again.
        Assert.Contains(41, f.Account.SavedPlayerData.DestroyedSavedObjects);
        f.RunSeconds(0.4f);
        Assert.False(Component.Exists(coin));
        Assert.Equal(money + 5, f.Account.Money.Value);

        // something on the ball, so that the level resumes from the save
        f.Collector.TryCollect(f.Crate("Kept"));
        // Saving has to come before resuming, because the resumed level is built from this save,
        // and the recorded id 41 is what keeps the coin out of it.
        f.Level.GetComponent<LevelController>()!.Save();
        f.ResumeLevel();
        f.RunSeconds(0.5f);

        // Inactive objects are searched as well, so a coin that was merely switched off would fail
        // here.
        Assert.Empty(f.Host.Scene.FindObjectsOfType<Coin>(includeInactive: true));
        Assert.Equal(money + 5, f.Account.Money.Value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ARespawnedObjectComesBackWhereTheFirstStoodAfterItsDelay()
    {
        const string crate = """
            {"instance": "templates/rigid-crate.json", "name": "Apple", "position": [4, 0.2, 2], "rotation": [0, 30, 0],
             "overrides": {"Collectable.respawnTime": 1, "Collectable.savedIDOnLevel": 31}}
            """;
        using var f = new BallFixture(crate);
        var first = f.Crate("Apple");
        // The pose is copied before the shove, since the transform changes as soon as the crate
        // slides.
        var pose = (first.Transform.Position, first.Transform.Rotation);
        // Matching by prefix also accepts a copy whose name has something added, and the
        // IsCollected test leaves out the first crate once it's taken.
        static IEnumerable<Collectable> InWorld(BallFixture f) => f.Host.Scene.FindObjectsOfType<Collectable>().Where(c => c.Name.StartsWith("Apple") && !c.IsCollected);

        // shoved away, then taken
        first.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        f.RunSeconds(0.5f);
        // At 3 per second for 0.5 s the crate could get from 4 to 5.5 at most. Passing 4.5 is
        // enough to tell where it was taken from where it first stood.
        Assert.True(first.Transform.Position.X > 4.5f);
        f.Collector.TryCollect(first);
        // The waits bracket the respawn time of 1 s: nothing may be there after 0.9 s, and the
        // copy must be there after 1.1 s.
        f.RunSeconds(0.9f);
        Assert.Empty(InWorld(f));

        f.RunSeconds(0.2f);
        var second = Assert.Single(InWorld(f));
        Assert.NotSame(first, second);
        // The small tolerances, 0.03 in position and one degree in rotation, allow for the new
        // body settling on the ground.
        Assert.True(Vector3.Distance(pose.Position, second.Transform.Position) < 0.03f, $"{second.Transform.Position}");
        Assert.True(MathUtil.Angle(pose.Rotation, second.Transform.Rotation) < 1f);
        Assert.Equal(31, second.SavedIDOnLevel);
        Assert.NotNull(second.GetComponent<Rigidbody>());
        // The copy has to be in the fixture's list of collectables too, not just in the scene.
        Assert.Contains(second, f.Collectables.Collectables);
    }
}
