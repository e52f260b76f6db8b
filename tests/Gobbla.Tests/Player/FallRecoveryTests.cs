/*
 * Checks that a ball below the level's kill height returns to the ground it last touched, at rest,
 * with one warning logged. The physics step looks for ground and remembers the point, and a later
 * frame compares the body's height with the kill height and moves it back. The tests get there by
 * rolling off an edge, by placing the body directly, and by reloading a saved record whose
 * position is too low. Where the log matters, capture starts before the fixture boots, so messages
 * from loading count too.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class FallRecoveryTests
{
    /// <summary>
    /// The ground reaches only 3 m from the spawn point on each side, so a held stick soon carries
    /// the ball over the edge.
    /// </summary>
    const string SmallGround = """
        {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [6, 1, 6], "friction": 1}}]}
        """;

    static LevelReferences References(BallFixture f) => f.Level.GetComponent<LevelController>()!.LevelReferences;

    /// <summary>
    /// Messages of every level are matched by text, so a repeated report would show up as a second
    /// entry.
    /// </summary>
    static string[] FallLines(LogCapture log) => log.Entries.Select(e => e.Message).Where(m => m.Contains("fell below the level")).ToArray();

    [Fact]
    public void ABallRolledOffTheEdgeIsPutBackWhereItLastStoodWithNoMotion()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(ground: SmallGround);
        var recovery = f.Ball.FallRecovery;
        Assert.Equal(-PlayerSpawnPoint.DefaultKillDepth, References(f).KillHeight);

        // roll north off the 6 m ground, noting where the body last stood on it
        f.Joystick.SetValue(new Vector2(0, 1));
        float lastOnGroundZ = float.NaN;
        bool left = false;
        // The loop ends on the first recovery, or after 600 frames (10 s) if none comes, in which
        // case the count check below fails.
        for (int frame = 0; frame < 600 && recovery.RecoveryCount == 0; frame++)
        {
            var p = f.Body.Position;
            // A resting centre is at y 0.5, so above 0.45 and within 3 m of the middle the ball
            // still counts as standing on the ground.
            if (p.Y > 0.45f && MathF.Abs(p.Z) <= 3f) lastOnGroundZ = p.Z;
            left |= p.Y < -1f;
            f.Host.Frame(1f / 60f);
        }
        f.Joystick.SetValue(Vector2.Zero);

        Assert.True(left, "the ball fell off the ground");
        Assert.Equal(1, recovery.RecoveryCount);
        var back = f.Body.Position;
        // The stored point lies on the ground, so the centre goes one radius above it; placed at
        // the point itself, the ball would be half sunk into the ground.
        Assert.Equal(recovery.LastGroundPoint + Vector3.UnitY * f.Ball.RadiusController.Radius, back);
        Assert.InRange(back.Z, 2f, 3f); // over the ground, by the edge it rolled off
        // The allowance covers the distance rolled between the test's sample before a frame and
        // the recovery's own ground check.
        Assert.True(MathF.Abs(back.Z - lastOnGroundZ) < 0.25f, $"put back at z {back.Z}, last stood at z {lastOnGroundZ}");
        Assert.Equal(0.5f, back.Y, 0.02f);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.Equal(Vector3.Zero, f.Body.AngularVelocity);
        var line = Assert.Single(FallLines(log));
        Assert.Contains("was put back at its last grounded position", line);
        Assert.Equal(LogLevel.Warning, log.Entries.Single(e => e.Message == line).Level);

        // it rests where it was put, and nothing more is said
        f.RunSeconds(1f);
        Assert.Equal(0.5f, f.Body.Position.Y, 0.02f);
        Assert.InRange(f.Body.Position.Z, 2f, 3f);
        Assert.Single(FallLines(log));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// With no field the kill height is -50, derived from the spawn point; the level's killHeight
    /// field replaces it.
    /// </summary>
    [Theory]
    [InlineData("", -50f)]
    [InlineData(", \"killHeight\": -5", -5f)]
    public void ABallBelowTheKillHeightIsPutBackOnTheGroundItLastTouched(string levelFields, float killHeight)
    {
        using var log = Log.Capture();
        using var f = new BallFixture(levelFields: levelFields);
        var recovery = f.Ball.FallRecovery;
        Assert.Equal(killHeight, References(f).KillHeight);
        f.RunSeconds(0.5f);
        Assert.True(recovery.IsGrounded);
        // The spawn point is at the origin, so the remembered ground point should be near zero on
        // both horizontal axes.
        var stood = recovery.LastGroundPoint;
        Assert.Equal(0f, stood.X, 0.01f);
        Assert.Equal(0f, stood.Z, 0.01f);

        // just above the kill height is still in the level
        f.Body.Position = new Vector3(3, killHeight + 1f, 4);
        f.Body.Velocity = Vector3.Zero;
        f.Host.Frame(1f / 60f);
        Assert.Equal(0, recovery.RecoveryCount);
        Assert.False(recovery.IsGrounded);

        f.Body.Position = new Vector3(3, killHeight - 1f, 4);
        // Motion is given on purpose, so that the zeros checked after the recovery prove that it
        // was cleared.
        f.Body.Velocity = new Vector3(2, -30, 5);
        f.Body.AngularVelocity = new Vector3(4, 0, -6);
        f.Host.Frame(1f / 60f);

        Assert.Equal(1, recovery.RecoveryCount);
        Assert.Equal(stood + Vector3.UnitY * 0.5f, f.Body.Position);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.Equal(Vector3.Zero, f.Body.AngularVelocity);
        Assert.Single(FallLines(log));
        f.RunSeconds(1f);
        Assert.Equal(0.5f, f.Body.Position.Y, 0.02f);
        Assert.True(recovery.IsGrounded);
        Assert.Equal(1, recovery.RecoveryCount);
        Assert.Single(FallLines(log));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void LookingForTheGroundAndForAFallAllocatesNothing()
    {
        using var f = new BallFixture();
        f.Joystick.SetValue(new Vector2(0, 1));
        f.RunSeconds(1f); // warm every path once
        var recovery = f.Ball.FallRecovery;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The two steps are called directly instead of through a frame, so the count holds
            // only their own allocations. The body does not move meanwhile, which keeps it
            // grounded above the kill height.
            recovery.PhysicsStep();
            recovery.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(recovery.IsGrounded);
        Assert.Equal(0, recovery.RecoveryCount);
    }

    [Fact]
    public void ASavedPositionBelowTheKillHeightIsNotRestored()
    {
        using var log = Log.Capture();
        using var f = new BallFixture();
        var loader = GameManager.Instance!.LevelLoader;
        // The first load has to finish before the record is changed and the level is loaded again.
        Assert.True(f.Host.RunUntil(() => !loader.IsLoading, 600));
        var data = f.Account.SavedPlayerData;
        data.SetExperience(12);
        // The height of -400 is far below the default kill height of -50, and x 7 and z 9 would
        // reveal a restored position.
        data.SetLastPosition(new Vector3(7, -400, 9));
        f.Account.SavePlayerData();

        loader.ReloadLevel(false);
        Ball? ball = null;
        // The old ball may still be found at first, so the wait asks for a different one and for
        // loading to end.
        Assert.True(f.Host.RunUntil(() => (ball = loader.SpawnedObject?.GetComponentInChildren<PlayerSpawnPoint>()?.SpawnedBall) != null && ball != f.Ball && !loader.IsLoading, 600));

        Assert.Equal(12, ball!.ExperienceController.CurrentExperience); // the rest of the record is restored
        // The fixture's Ball and Body still refer to the first ball, so the position is read from
        // the new one.
        var body = ball.MovementController.Rigidbody!.Position;
        Assert.Equal(0f, body.X, 0.01f);
        Assert.Equal(0f, body.Z, 0.01f);
        Assert.True(body.Y > 0f, $"the ball starts on the ground at the spawn point, not at {body}");
        Assert.Single(log.Warnings, w => w.Contains("below the level's kill height"));
        f.RunSeconds(0.5f);
        // The ball was placed correctly from the start and not dropped and then rescued.
        Assert.Equal(0, ball.FallRecovery.RecoveryCount);
        Assert.Empty(log.Errors);
    }
}
