/*
 * Tests how enemies wake, wander, flee and get collected, using real character templates in a ball
 * level. The static helpers build level JSON for enemies and walls and are open to other test
 * classes; Enemy, PlaceBall and Flat find, move and measure objects in the running scene. A
 * typical test puts an enemy near the ball, waits for a movement state and then checks positions
 * or the state's own values. The enemy's stage decides the scenario: at stage 5 it ignores the
 * stage 0 ball and wanders, at stage 0 it flees.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Enemies;

/// <summary>The shipped characters as enemies in a level of the real game, with the shipped ball at the origin (radius 0.5 at stage 0).</summary>
public class EnemyTests
{
    /// <summary>An instance of a shipped character; <paramref name="extra"/> adds overrides.</summary>
    public static string EnemyAt(string name, Vector3 position, int stage, string template = "villager", string extra = "") =>
        string.Create(CultureInfo.InvariantCulture, $$$"""
            {"instance": "templates/characters/{{{template}}}.json", "name": "{{{name}}}", "position": [{{{position.X}}}, {{{position.Y}}}, {{{position.Z}}}],
             "overrides": {"Collectable.stage": {{{stage}}}, "Collectable.savedIDOnLevel": {{{SavedId.NumberOf(name)}}}{{{extra}}}}}
            """);

    /// <summary>A wall of the default layer: a box of <paramref name="size"/> standing on the ground.</summary>
    public static string WallAt(string name, Vector3 center, Vector3 size) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""
            {"name": "{{{name}}}", "position": [{{{center.X}}}, {{{center.Y}}}, {{{center.Z}}}], "components": [{"type": "BoxCollider", "fields": {"size": [{{{size.X}}}, {{{size.Y}}}, {{{size.Z}}}]}}]}
            """);

    /// <summary>Four walls round <paramref name="at"/>, <paramref name="gap"/> from it on every side.</summary>
    public static string BoxAround(Vector3 at, float gap) => string.Join(",",
        WallAt("BoxNorth", at + new Vector3(0f, 1f, gap + 0.2f), new Vector3(2 * gap + 0.8f, 2f, 0.4f)),
        WallAt("BoxSouth", at + new Vector3(0f, 1f, -gap - 0.2f), new Vector3(2 * gap + 0.8f, 2f, 0.4f)),
        WallAt("BoxEast", at + new Vector3(gap + 0.2f, 1f, 0f), new Vector3(0.4f, 2f, 2 * gap)),
        WallAt("BoxWest", at + new Vector3(-gap - 0.2f, 1f, 0f), new Vector3(0.4f, 2f, 2 * gap)));

    /// <summary>
    /// Single makes a missing or doubled name fail at once. Fetch the enemy before the ball
    /// collects it, since collection destroys this component.
    /// </summary>
    public static EnemyController Enemy(BallFixture f, string name) =>
        f.Host.Scene.FindObjectsOfType<EnemyController>(includeInactive: true).Single(e => e.Name == name);

    /// <summary>
    /// Holds the objects still waiting to be woken; an enemy leaves it on waking.
    /// </summary>
    static ActivationObjectByDistanceManager Activations(BallFixture f) => f.Level.GetComponent<LevelDependencyScope>()!.ActivationManager!;

    /// <summary>
    /// Half a unit up is the ball's radius at stage 0, so it rests on the ground. Clearing the
    /// velocity keeps it from rolling on from the new spot.
    /// </summary>
    static void PlaceBall(BallFixture f, Vector3 ground)
    {
        f.Body.Position = ground + new Vector3(0f, 0.5f, 0f);
        f.Body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Distance on the ground plane, so the height of the ball's centre or of a character's pivot
    /// does not count.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void AnEnemySleepsUntilTheBallComesWithinThirtyOfItsRadiiAndIsWokenOnce()
    {
        // from the ball's centre, half a unit up: 14.91 is inside 15, 15.01 is not
        using var f = new BallFixture(string.Join(",", EnemyAt("Near", new Vector3(14.9f, 0f, 0f), stage: 5), EnemyAt("Far", new Vector3(15f, 0f, 0f), stage: 5)));
        var near = Enemy(f, "Near");
        var far = Enemy(f, "Far");
        var farStart = far.Position;

        f.RunSeconds(1.5f);

        Assert.Equal(1, near.ActivationCount);
        Assert.Equal(0, far.ActivationCount);
        Assert.Equal(farStart, far.Position); // asleep, it never moves
        Assert.Null(far.MovementController.CurrentMovementState);
        Assert.Same(near.MovementController.WanderingMovement, near.MovementController.CurrentMovementState);

        // At x = 25 the ball is 10 units from Far and wakes it. Moving off to -40 and back to 20
        // takes both enemies out of range and in again, which must not raise either count.
        PlaceBall(f, new Vector3(25f, 0f, 0f));
        f.RunSeconds(0.5f);
        PlaceBall(f, new Vector3(-40f, 0f, 0f));
        f.RunSeconds(0.5f);
        PlaceBall(f, new Vector3(20f, 0f, 0f));
        f.RunSeconds(0.5f);

        Assert.Equal(1, near.ActivationCount);
        Assert.Equal(1, far.ActivationCount);
        Assert.Empty(Activations(f).Objects);
    }

    /// <summary>
    /// The enemy stands 5 units from the ball, near enough to wake, and its stage 5 keeps it from
    /// fleeing.
    /// </summary>
    [Fact]
    public void AWanderingEnemyWalksAboutItsStartAndPausesWithoutEverStoppingToCountAsMoving()
    {
        var start = new Vector3(4f, 0f, 3f);
        using var f = new BallFixture(EnemyAt("Walker", start, stage: 5));
        var walker = Enemy(f, "Walker");
        // Gives the enemy time to wake, so that the frames counted below are all spent wandering.
        f.RunSeconds(1f);
        float farthest = 0f, path = 0f;
        var last = walker.Position;
        bool alwaysMoving = true;

        for (int i = 0; i < 60 * 20; i++)
        {
            f.Host.Frame(1f / 60f);
            farthest = MathF.Max(farthest, Flat(walker.Position, start));
            path += Flat(walker.Position, last);
            last = walker.Position;
            alwaysMoving &= walker.MovementController.IsMovingInCurrentState;
        }

        // The lower bound proves that it left its start; the upper one allows 0.15 beyond the
        // wander radius.
        Assert.InRange(farthest, 0.5f, walker.MovementController.WanderingMovement.MovementRadius + 0.15f);
        Assert.True(path > 3f, $"it walked only {path}");
        Assert.True(alwaysMoving, "wandering counts as moving, pauses included");
        Assert.Equal(start, walker.MovementController.WanderingMovement.StartPosition);
    }

    /// <summary>
    /// An enemy flees when the ball's stage is equal to or above its own: 0 against 0 flees, 1
    /// against 0 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 2, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, false)]
    public void AnEnemyRunsFromABallThatCanCollectItAndIgnoresOneThatCannot(int enemyStage, int ballStage, bool flees)
    {
        EngineRandom.Seed(5); // where it wanders before it sees the ball is chance: the same chance on every run
        using var f = new BallFixture(EnemyAt("Runner", new Vector3(5f, 0f, 0f), enemyStage));
        f.Ball.ExperienceController.SetStageByNumber(ballStage);
        var runner = Enemy(f, "Runner");

        bool fled = f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90);
        f.RunSeconds(0.6f);

        Assert.Equal(flees, fled);
        // A fleeing enemy has to gain at least 1.5 units on its start 5 units out. One that
        // ignores the ball may wander either way, hence the wide range.
        float distance = Flat(runner.Position, f.Collector.Transform.Position);
        if (flees) Assert.True(distance > 6.5f, $"it ran only to {distance}");
        else Assert.InRange(distance, 0.5f, 9.2f);
    }

    [Fact]
    public void AFlightEndsOnceTheBallIsFartherThanItsThresholdAndTheEnemyWandersAroundItsFirstStartAgain()
    {
        var start = new Vector3(5f, 0f, 0f);
        using var f = new BallFixture(EnemyAt("Runner", start, stage: 0));
        var runner = Enemy(f, "Runner");
        Assert.True(f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));

        Assert.True(f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyWanderingMovement, 60 * 5), "the flight did not end");

        // Leaving the fleeing state takes a distance above the threshold, measured on the ground
        // from the ball.
        Assert.True(Flat(runner.Position, f.Collector.Transform.Position) > runner.MovementController.FleeingMovement.FleeingThresholdDistance);
        Assert.Equal(start, runner.MovementController.WanderingMovement.StartPosition);
        // The flight ended away from the start, yet the next destination must lie within the
        // wander radius of the old start: the enemy walks back instead of settling where it
        // stopped.
        f.RunSeconds(0.1f);
        Assert.True(Flat(runner.MovementController.WanderingMovement.NextDestination, start) <= runner.MovementController.WanderingMovement.MovementRadius + 1e-3f);
    }

    [Fact]
    public void AFleeingEnemySteersAroundAWallInsteadOfRunningIntoIt()
    {
        // Fixes the random choices, so the enemy's route is the same on each run.
        EngineRandom.Seed(3);
        // the wall stands a unit behind the enemy, straight away from the ball
        using var f = new BallFixture(string.Join(",", EnemyAt("Runner", new Vector3(0f, 0f, 5f), stage: 0),
            WallAt("Wall", new Vector3(0f, 1f, 6.2f), new Vector3(8f, 2f, 0.4f))));
        var runner = Enemy(f, "Runner");
        Assert.True(f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));
        var fleeing = runner.MovementController.FleeingMovement;

        // The position does not change between these calls, so all 40 answers are for the same
        // spot. Straight away from the ball would be X = 0; more than 0.5 means a clear turn to
        // one side.
        for (int i = 0; i < 40; i++)
        {
            var d = fleeing.GetFleeDirection();
            Assert.True(MathF.Abs(d.X) > 0.5f, $"the direction {d} runs into the wall");
        }
        // pressed straight into the wall it would stand still: going round, it keeps running
        float path = 0f;
        var last = runner.Position;
        // 72 frames are 1.2 s, so a path above 3 units means an average of over 2.5 units per
        // second. The wall's near face is at z = 6 (centre 6.2, half of 0.4 thick), and the enemy
        // has to stay 0.2 short of it.
        for (int i = 0; i < 72; i++)
        {
            f.Host.Frame(1f / 60f);
            path += Flat(runner.Position, last);
            last = runner.Position;
            Assert.True(runner.Position.Z < 6f - 0.2f, $"it went into the wall, at {runner.Position}");
        }

        Assert.True(path > 3f, $"it ran only {path} in 1.2 s");
    }

    [Fact]
    public void WithEveryProbeBlockedTheEnemyRunsStraightTowardTheBall()
    {
        var at = new Vector3(0f, 0f, 5f);
        // The inner faces of the walls stand 0.9 from the enemy on all four sides, so there is no
        // open direction to pick.
        using var f = new BallFixture(string.Join(",", EnemyAt("Boxed", at, stage: 0), BoxAround(at, 0.9f)));
        var boxed = Enemy(f, "Boxed");
        Assert.True(f.Host.RunUntil(() => boxed.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));
        var fleeing = boxed.MovementController.FleeingMovement;

        for (int i = 0; i < 20; i++)
        {
            // The ball is at the origin and the enemy at z = 5, so toward the ball is (0, 0, -1).
            var d = fleeing.GetFleeDirection();
            Assert.Equal(0f, d.X, 3);
            Assert.Equal(-1f, d.Z, 3);
        }
    }

    [Fact]
    public void EnteringTheFlightAgainKeepsItsFirstTarget()
    {
        using var f = new BallFixture(EnemyAt("Runner", new Vector3(5f, 0f, 0f), stage: 0));
        var runner = Enemy(f, "Runner");
        Assert.True(f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));
        var other = f.Host.Scene.CreateObject("Other").Transform;

        // A second call during the flight must not swap the target, or the enemy would start
        // running from the wrong object.
        runner.MovementController.EnterFleeingState(other);

        Assert.Same(f.Collector.Transform, runner.MovementController.FleeingMovement.PlayerTransform);
    }

    [Fact]
    public void AnEnemyCollectedMidFlightStopsForGoodAndKeepsASlowRunOnTheBall()
    {
        using var f = new BallFixture(EnemyAt("Runner", new Vector3(4f, 0f, 0f), stage: 0));
        var runner = Enemy(f, "Runner");
        var character = runner.GetComponent<MovableCharacterAnimationController>()!;
        var animator = character.Animator!;
        Assert.True(f.Host.RunUntil(() => runner.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));
        f.RunSeconds(0.3f);
        Assert.True(animator.GetFloat(MovableCharacterAnimationController.MovingSpeedParameter) > 1f, "it runs flat out");
        // Kept because collection destroys the EnemyController but leaves its scene object, which
        // then hangs on the ball.
        var obj = runner.SceneObject;

        // Dropping the ball on the enemy forces the contact that collects it.
        PlaceBall(f, runner.Position);
        f.RunSeconds(0.2f);

        Assert.True(runner.IsDestroyed);
        Assert.Same(f.Collector.Transform, obj.Transform.Parent);
        Assert.Contains(obj.GetComponent<Gobbla.Player.Collectable>()!, f.Collector.CollectedObjects);
        Assert.True(character.IsCollected);
        Assert.Empty(Activations(f).Objects);
        // Rolling carries the collected enemy through the world. That movement must not feed into
        // its animation speed, which stays at the fixed collected value.
        f.Joystick.SetValue(new Vector2(1f, 0f));
        f.RunSeconds(1f);
        f.Joystick.SetValue(Vector2.Zero);

        Assert.Equal(MovableCharacterAnimationController.CollectedMovingSpeed, animator.GetFloat(MovableCharacterAnimationController.MovingSpeedParameter));
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.15f, animator.GetCurrentStateInfo(0).Speed, 3); // the run's legs at 15 %
    }

    /// <summary>
    /// Covers both movement states at once: three enemies of stage 5 wander, while the walls keep
    /// the fourth close to the ball, so its flight cannot end.
    /// </summary>
    [Fact]
    public void SteadyFramesOfWanderingAndFleeingEnemiesAllocateNothing()
    {
        var boxedAt = new Vector3(0f, 0f, 5f);
        using var f = new BallFixture(string.Join(",",
            EnemyAt("Walker1", new Vector3(6f, 0f, 0f), stage: 5), EnemyAt("Walker2", new Vector3(-6f, 0f, 2f), stage: 5, template: "dog"),
            EnemyAt("Walker3", new Vector3(3f, 0f, -6f), stage: 5, template: "pig"), EnemyAt("Boxed", boxedAt, stage: 0, template: "worker"), BoxAround(boxedAt, 1.2f)));
        var boxed = Enemy(f, "Boxed");
        Assert.True(f.Host.RunUntil(() => boxed.MovementController.CurrentMovementState is EnemyFleeingMovementState, 90));
        // Lets one-time allocations such as first-use setup happen before the measurement.
        f.RunSeconds(3f);

        // The counter covers this thread only, so the frames have to run on the test's own thread
        // to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 180; i++) f.Host.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the flight was still on at the end of the 180 measured frames; checked
        // after the reading, so its own allocations stay out of the count.
        Assert.IsType<EnemyFleeingMovementState>(boxed.MovementController.CurrentMovementState);
    }
}
