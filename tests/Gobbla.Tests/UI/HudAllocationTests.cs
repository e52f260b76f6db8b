/*
 * Measures what this thread allocates over stretches of frames with the heads-up display up: at
 * rest, during the dash's cooldown and while a challenge's star bar fills. Unmeasured frames come
 * before each stretch, so that first uses stay out of the count. The last two stretches also check
 * that something was moving, as a zero from a still display would prove little.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class HudAllocationTests
{
    [Fact]
    public void SteadyFramesWithTheDisplayAllocateNothingWhileTheDashCoolsOrTheStarBarFills()
    {
        // The crates are centred 0.75 to either side of the ball's start at x = 1, so the
        // challenge gets its catches without steering.
        var crates = HudFixture.Crate("A", new Vector3(1.75f, 0.2f, 2f)) + ", " + HudFixture.Crate("B", new Vector3(0.25f, 0.2f, 2f));
        using var game = new HudFixture(challengeObjects: crates, stars: (1, 2, 4)).Boot();
        Assert.True(game.Widget<UControlsHint>()!.IsShown);
        game.Host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // the cooldown fill and the icon's easing move every frame; the labels stand still
        game.Ball.AbilitiesController.DoDash();
        game.Host.RunFrames(2);
        var fill = game.Hud.DashCooldownImage!;
        var sizeText = game.Widget<UExperienceBar>()!.RadiusText;
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(fill.FillAmount, 0.3f, 0.9f);
        // The same string instance, not just equal text: the label was not rebuilt.
        Assert.Same(sizeText, game.Widget<UExperienceBar>()!.RadiusText);

        // a challenge's star bar eases toward its two catches over many frames
        game.PlayChallenge();
        var bar = game.Widget<UStarProgressBar>()!;
        game.Host.RunFrames(10);
        before = GC.GetAllocatedBytesForCurrentThread();
        float start = bar.ProgressBar!.Value;
        game.Host.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Risen but still short of 0.5, so the bar was easing up to the last measured frame.
        Assert.True(bar.ProgressBar.Value > start && bar.ProgressBar.Value < 0.5f, $"the bar went from {start} to {bar.ProgressBar.Value}");
    }
}
