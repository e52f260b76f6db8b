/*
 * Checks the lookups of ExperienceStageTable on a small table built in memory, with no game
 * booted. Totals map to stages, stages map back to starting totals, and both directions are probed
 * at the boundaries and outside the table.
 */
using Gobbla.Player;

namespace Gobbla.Tests.Player;

public class ExperienceStageTableTests
{
    // widths 10, 20, 30: stages begin at 0, 10, 30; the table ends at 60
    static ExperienceStageTable Table(int offset = 0) =>
        new("table", offset, new ExperienceStage(10, 1f), new ExperienceStage(20, 1.5f), new ExperienceStage(30, 2f));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(60, 2)]
    [InlineData(1000, 2)]
    [InlineData(-5, 0)]
    public void ExperienceMapsToTheStageItFallsIn(int experience, int stage) => Assert.Equal(stage, Table().GetCurrentStageNumber(experience));

    /// <summary>
    /// Stage 2 begins at 10 + 20 = 30, and a number past the end, such as 7, is treated as the last
    /// stage.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(7, 30)]
    public void AStageBeginsAtTheSumOfTheWidthsBeforeIt(int stage, int total) => Assert.Equal(total, Table().GetTotalStageExpirience(stage));

    /// <summary>
    /// At 59 the last stage holds 59 - 30 = 29 of 30. From 60 on nothing is subtracted, so the
    /// fraction is 60 / 30 = 2 and exceeds 1.
    /// </summary>
    [Theory]
    [InlineData(15, 5, 0.25f)]
    [InlineData(59, 29, 29f / 30f)]
    [InlineData(60, 60, 2f)]
    public void ExperienceWithinTheStageIsTheWholeTotalPastTheEnd(int experience, int within, float normalized)
    {
        var table = Table();
        Assert.Equal(within, table.GetCurrentLevelExperience(experience));
        Assert.Equal(normalized, table.GetNormalizedExperience(experience), 5);
    }

    [Fact]
    public void NeighbouringRowsStopAtTheEnds()
    {
        var table = Table(offset: 1);
        // A total of 45 is already in the last stage and 3 in the first, so each lookup returns
        // its own row instead of null.
        Assert.Same(table.Stages[2], table.GetNextStage(45));
        Assert.Same(table.Stages[0], table.GetPreviousStage(3));
        // The collector's stage is the ball's stage plus the table's offset, 0 + 1.
        Assert.Equal(1, table.GetCurrentCollectorStageNumber(0));
        Assert.Same(table.Stages[2], table.GetExperienceStageByNumber(9));
        Assert.Same(table.Stages[0], table.GetExperienceStageByNumber(-1));
    }
}
