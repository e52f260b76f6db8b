/*
 * Gives the ball stage tables with a zero width, a zero radius, no stages or no table at all, and
 * checks radius, progress and the captured log. Each test starts the log capture before it builds
 * the fixture, so warnings raised during setup are caught too. GainEveryFrame makes the experience
 * change over many frames, and comparing the whole warning list afterwards proves that the message
 * came once. AssertRolls closes each test, followed by a check that no error was logged.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

/// <summary>Tables that would make the ball divide by zero: the values stay finite, the ball plays, the asset is named once.</summary>
public class StageTableMendTests
{
    /// <summary>
    /// Pushes the stick forward for 1.5 seconds and then centres it, so the caller gets its fixture
    /// back without input. A NaN or infinite coordinate makes the length non-finite, which the
    /// first condition catches.
    /// </summary>
    static void AssertRolls(BallFixture f)
    {
        var start = f.Body.Position;
        f.Joystick.SetValue(new Vector2(0, 1));
        f.RunSeconds(1.5f);
        f.Joystick.SetValue(Vector2.Zero);
        var moved = f.Body.Position - start;
        Assert.True(float.IsFinite(moved.Length()) && moved.Z > 1f, $"the ball rolled {moved}");
    }

    /// <summary>
    /// Adds one point before each frame, so the total rises by the number of frames and the stage
    /// code meets a new value each time.
    /// </summary>
    static void GainEveryFrame(BallFixture f, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Ball.ExperienceController.AddExperience(1);
            f.Host.Frame(1f / 60f);
        }
    }

    [Fact]
    public void ALastStageWithoutWidthCountsAsFull()
    {
        const string stages = """
            {"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": 0.5}, {"experience": 0, "ballRadius": 1}]}}
            """;
        using var log = Log.Capture();
        using var f = new BallFixture(stages: stages);
        GainEveryFrame(f, 60);
        var experience = f.Ball.ExperienceController;
        // Of the 60 points, 10 fill stage 0 and the other 50 fall into a stage of width 0, where a
        // plain division for the progress would not be finite.
        Assert.Equal(1, experience.CurrentStageNumber);
        Assert.Equal(1f, experience.NormalizedExperience);
        Assert.Equal(1f, f.Ball.RadiusController.Radius);
        Assert.Equal(["stages.json: stage 1 has an experience width of 0; its progress counts as full."], log.Warnings);
        AssertRolls(f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ATableWithoutStagesLeavesTheBallAtStageZeroWithItsTemplateRadius()
    {
        using var log = Log.Capture();
        using var f = new BallFixture(BallFixture.CrateAt("Crate", new Vector3(0.75f, 0.2f, 0)), """{"type": "ExperienceStageTable", "fields": {"stages": []}}""");
        GainEveryFrame(f, 30);
        // The stick has not been touched yet, so the crate was collected from where the ball
        // stands: catching works without any stage.
        Assert.True(f.Crate("Crate").IsCollected);
        Assert.Equal(0, f.Ball.ExperienceController.CurrentStageNumber);
        Assert.Equal(1f, f.Ball.ExperienceController.NormalizedExperience);
        Assert.Equal(0.5f, f.Ball.RadiusController.Radius);
        Assert.Equal(250f, f.Body.Mass, 3);
        Assert.Equal(["stages.json: the table has no stages; the ball stays at stage 0 with the template's radius."], log.Warnings);
        AssertRolls(f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALevelWithoutATableGivesABallThatStillPlays()
    {
        using var log = Log.Capture();
        // With no table there is no asset to name, so the expected warning names the ball object
        // instead.
        using var f = new BallFixture(stages: null);
        GainEveryFrame(f, 5);
        Assert.Equal(0.5f, f.Ball.RadiusController.Radius);
        Assert.Equal(5, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(["Ball(Clone)'s stage table (none given): the table has no stages; the ball stays at stage 0 with the template's radius."], log.Warnings);
        AssertRolls(f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AStageWithoutRadiusKeepsTheTemplatesRadius()
    {
        const string stages = """
            {"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": 0}, {"experience": 20, "ballRadius": 1}]}}
            """;
        using var log = Log.Capture();
        using var f = new BallFixture(stages: stages);
        Assert.Equal(0.5f, f.Ball.RadiusController.Radius);
        Assert.Equal(250f, f.Body.Mass, 3);
        GainEveryFrame(f, 5); // half the stage: halfway to the next stage's radius
        // The template's 0.5 replaces the table's 0 as the start of the blend: 0.5 + 0.5 × (1 −
        // 0.5) = 0.75. Blending from 0 would give 0.5.
        Assert.Equal(0.75f, f.Ball.RadiusController.Radius, 4);
        Assert.Equal(["stages.json: stage 0 has a ball radius of 0; the ball keeps the radius 0.5 of its template."], log.Warnings);
        AssertRolls(f);
        Assert.Empty(log.Errors);
    }
}
