/*
 * Drives a ball's experience controller through BallFixture and checks stage moves, multiplying,
 * the collector's stage and saving. Experience is one running total and the stage follows from it:
 * widths of 10, 20 and 30 make the stages start at 0, 10 and 30. Every test builds its own
 * fixture, so nothing carries over between them.
 */
using System.Numerics;
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class PlayerExperienceTests
{
    [Fact]
    public void ChangingTheStageByOneMovesToAStageStartWithoutTheExperienceEvent()
    {
        using var f = new BallFixture(); // widths 10, 20, 30
        var experience = f.Ball.ExperienceController;
        var events = new List<string>();
        f.Ball.OnExperienceStageChangedEvent.Add((_, number, previous) => events.Add($"stage {number} from {previous}"));
        experience.OnExperienceChangedEvent.Add(total => events.Add($"experience {total}"));

        // The ball is already at stage 0, so a step down has nowhere to go and raises nothing.
        experience.OnChangeStage(-1);
        Assert.Empty(events);
        // 35 is past 10 + 20 and so lies in stage 2. Setting it directly adds no entry to the list
        // compared at the end.
        experience.SetExperience(35);
        experience.OnChangeStage(-1);
        // A step down lands on the start of stage 1, and the step up then gives 30: the 5 points
        // beyond the stage start are not kept.
        Assert.Equal(10, experience.CurrentExperience);
        experience.OnChangeStage(1);
        Assert.Equal(30, experience.CurrentExperience);
        experience.SetStageByNumber(0);
        Assert.Equal(["stage 1 from 2", "stage 2 from 1", "stage 0 from 2"], events);
    }

    [Fact]
    public void MultiplyingTruncatesTowardZero()
    {
        using var f = new BallFixture();
        var experience = f.Ball.ExperienceController;
        experience.SetExperience(7);
        Assert.Equal(3, experience.GetAddedExperienceOnMultiplier(1.5f));
        // The new total is truncated, not the difference: 7 × 0.5 = 3.5 becomes 3, and 3 − 7 = −4.
        // Truncating −3.5 itself would give −3.
        Assert.Equal(-4, experience.GetAddedExperienceOnMultiplier(0.5f));
        Assert.Equal(3, experience.MultiplyExperience(1.5f));
        Assert.Equal(10, experience.CurrentExperience);
        Assert.Equal(1, experience.CurrentStageNumber);
    }

    [Fact]
    public void TheCollectorStageIsTheBallsStagePlusTheTablesOffset()
    {
        const string stages = """
            {"type": "ExperienceStageTable", "fields": {"additionalCollectorStage": 1, "stages": [{"experience": 10, "ballRadius": 0.5}]}}
            """;
        using var f = new BallFixture(stages: stages);
        Assert.Equal(0, f.Ball.ExperienceController.CurrentStageNumber);
        Assert.Equal(1, f.Collector.StageNumber);
        // The lookup runs the offset backwards, 3 − 1 = 2, even though this table has a single
        // stage.
        Assert.Equal(2, f.Ball.ExperienceController.GetPlayerStageByCollectableStage(3));
    }

    [Fact]
    public void SavingWritesTheExperienceAndTheGroundPointUnderTheBall()
    {
        using var f = new BallFixture();
        f.Ball.ExperienceController.AddExperience(12);
        f.Joystick.SetValue(new Vector2(0, 1));
        f.RunSeconds(1f);
        f.Ball.SavePlayerData();
        var saved = f.Account.Storage.Saves.Load<SavedPlayerData?>(SavedPlayerData.Key, null)!;
        Assert.Equal(12, saved.Experience);
        Assert.Equal(f.Ball.Transform.Position, saved.LastPosition);
        // Y near 0 tells the ground point from the ball's centre, and Z above 1 proves that the
        // ball had left its start before the save.
        Assert.True(saved.LastPosition.Z > 1f && MathF.Abs(saved.LastPosition.Y) < 0.05f);
    }
}
