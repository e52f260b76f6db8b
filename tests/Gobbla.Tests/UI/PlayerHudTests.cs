/*
 * Boots a simulated game through HudFixture for each case and checks the widgets of the in-game
 * display: level and size, reach hint, dash button, load bar, star bar and the display's
 * visibility. A test gets a widget with game.Widget, acts through the ball's controllers, the
 * simulated input or the widget's own methods, moves time on with game.Host, and then reads texts,
 * fills, scales and alphas. Time passes only as the host is told to run it, so the waits in a test
 * add up and the expected ranges depend on their sum. Boot has to come before a widget is looked
 * up.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class ExperienceBarTests
{
    /// <summary>
    /// The sizes are the ball's radius in metres. Feet and inches are rounded to the nearest
    /// quarter inch and the fraction is not reduced: 0.5 m is 19.69 in, so 1 ft 7.69 in, shown as
    /// 7in3/4, while 0.75 m is 29.53 in, shown as 2ft 5in2/4.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "50cm", "1m", "75cm")]
    [InlineData("en-US", "1ft 7in3/4", "3ft 3in1/4", "2ft 5in2/4")]
    public void TheBarShowsTheStageAndTheSizeInTheUnitsOfTheDevicesRegion(string culture, string size, string nextSize, string halfwaySize)
    {
        // The culture is static state, so the old one is kept here and put back in the finally
        // block even when an assertion fails. Otherwise later tests would run with this region's
        // units.
        var before = DeviceInfo.Culture;
        DeviceInfo.Culture = new CultureInfo(culture);
        try
        {
            // Booted after the culture is set, because the texts checked straight after the boot
            // must already be in its units.
            using var game = new HudFixture().Boot();
            var bar = game.Widget<UExperienceBar>()!;
            Assert.True(bar.IsInitialized);
            Assert.Equal(("LEVEL 1", size, nextSize), (bar.StageText, bar.RadiusText, bar.TargetRadiusText));
            var icon = bar.BallImageTransform!.Transform;
            Assert.Equal(0.2f, icon.LocalScale.X, 3);

            // half of the first stage's 10 points: halfway between the radii 0.5 and 1, the icon heading for 0.6
            game.Ball.ExperienceController.AddExperience(5);
            Assert.Equal(("LEVEL 1", halfwaySize, nextSize), (bar.StageText, bar.RadiusText, bar.TargetRadiusText));
            // The target jumps at once while the icon follows over time: it is still on its way
            // after 0.25 s and has arrived 3 s later.
            Assert.Equal(0.6f, bar.TargetBallScale, 4);
            game.Host.RunSeconds(0.25f);
            Assert.InRange(icon.LocalScale.X, 0.3f, 0.55f);
            game.Host.RunSeconds(3f);
            Assert.Equal(0.6f, icon.LocalScale.X, 2);
            Assert.Equal(icon.LocalScale.X, icon.LocalScale.Y);

            // the last stage has no next one to grow to, and says so instead of repeating its size
            game.Ball.ExperienceController.AddExperience(5);
            Assert.Equal(("LEVEL 2", nextSize, UExperienceBar.MaxSizeText), (bar.StageText, bar.RadiusText, bar.TargetRadiusText));
        }
        finally
        {
            DeviceInfo.Culture = before;
        }
    }

    /// <summary>
    /// Growing and shrinking share the bounce and the glow, but the size-up text belongs to growing
    /// alone. The first half leaves all three at rest, so whatever moves in the second half was
    /// started by the lower stage.
    /// </summary>
    [Fact]
    public void GrowingBouncesGlowsAndPopsTheSizeUpTextButShrinkingDoesNotPopIt()
    {
        using var game = new HudFixture().Boot();
        var bar = game.Widget<UExperienceBar>()!;
        var sizeUp = bar.SizeUpTextAnimation!;
        var text = sizeUp.TargetTransform!;
        // Inactive children are searched too, and Single fails the test if the display has no
        // image named Glow or more than one.
        var glow = game.Hud.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.Name == "Glow");
        Assert.False(text.SceneObject.ActiveSelf);
        Assert.Equal(0f, glow.Alpha);

        // 10 points are the whole first stage, so this one call raises the level.
        game.Ball.ExperienceController.AddExperience(10);
        Assert.True(sizeUp.IsPlaying);
        game.Host.RunSeconds(0.2f);
        Assert.True(text.SceneObject.ActiveSelf);
        Assert.InRange(text.AnchoredPosition.Y, 20f, 199f); // rising toward 200 while it grows
        Assert.True(game.Host.Tweens.IsTweening(bar.Transform), "the panel bounces");
        Assert.InRange(glow.Alpha, 0.5f, 1f);
        // Now 1.4 s after the growth: the text has finished and hidden itself, and the panel is
        // back at its exact scale. The glow takes longer and is checked after another 1.5 s.
        game.Host.RunSeconds(1.2f);
        Assert.False(sizeUp.IsPlaying);
        Assert.False(text.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
        game.Host.RunSeconds(1.5f);
        Assert.Equal(0f, glow.Alpha, 3);

        // Called directly with a step of -1, which takes the bar from LEVEL 2 back to LEVEL 1
        // without going through experience.
        game.Ball.ExperienceController.OnChangeStage(-1);
        Assert.Equal("LEVEL 1", bar.StageText);
        game.Host.RunSeconds(0.2f);
        Assert.True(game.Host.Tweens.IsTweening(bar.Transform), "a lower stage bounces too");
        Assert.True(glow.Alpha > 0.5f, "and glows");
        Assert.False(sizeUp.IsPlaying);
        Assert.False(text.SceneObject.ActiveSelf);
    }
}

public class ReachHintTests
{
    /// <summary>
    /// Stages count from 0 in the data and from 1 in the text, and the additional collector stage
    /// is taken off what the ball must reach. A crate of stage 3 with 1 additional stage gives 3 -
    /// 1 + 1 = 3, "Reach 3 level"; with none, a crate of stage 2 gives the same text. The last case
    /// turns the hint off on the crate itself.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, "Reach 2 level")]
    [InlineData(2, 0, true, "Reach 3 level")]
    [InlineData(3, 1, true, "Reach 3 level")]
    [InlineData(2, 0, false, null)]
    public void TouchingAnObjectTooBigNamesTheStageItNeedsWithoutRestartingWhileShown(int crateStage, int additionalCollectorStage, bool showReach, string? hint)
    {
        // a one-unit crate whose near face is 0.6 from the ball's centre: within the reach of 0.7, not touching the body
        using var game = new HudFixture(
            levelObjects: HudFixture.Crate("Big", new Vector3(1, 0.5f, 3.1f), crateStage, size: 1f, showReach: showReach),
            stages: $$$"""{"type": "ExperienceStageTable", "fields": {"additionalCollectorStage": {{{additionalCollectorStage}}}, "stages": [{"experience": 10, "ballRadius": 0.5}, {"experience": 20, "ballRadius": 1}]}}""");
        game.Boot();
        var reach = game.Widget<UReachLevelText>()!;
        var group = reach.RootGroup!;
        int touches = 0;
        // Counting the scanner's reports proves that the hint was asked for many times, without
        // which the check that it does not restart would mean nothing.
        game.Ball.Collector!.CollectorScanner.OnTryToProcessNotCollectedCollectableEvent.Add(_ => touches++);
        game.Host.RunSeconds(0.3f);
        Assert.True(touches > 5, "the scanner reports the crate every physics step");
        Assert.Equal(0, game.Ball.Collector.CollectedAmount);
        // The crate was touched here as well, as the count above shows, so the hint stays hidden
        // because of the crate's setting and not for want of contact.
        if (hint == null)
        {
            Assert.False(reach.IsPlaying);
            Assert.False(group.SceneObject.ActiveSelf);
            return;
        }
        Assert.True(reach.IsPlaying);
        Assert.Equal(hint, reach.Text);
        Assert.True(group.SceneObject.ActiveSelf);
        // in over 0.6 s, held until 2.1 s, out by 3.1 s: the touches in between do not start it again
        game.Host.RunSeconds(0.9f);
        Assert.Equal(1f, group.Alpha);
        game.Host.RunSeconds(1.4f);
        // About 2.6 s after the first touch, halfway through the fade out. Had a later touch
        // restarted the hint, it would be fading in or fully shown instead.
        Assert.InRange(group.Alpha, 0.1f, 0.5f);
        Assert.Equal(hint, reach.Text);
    }
}

public class DashButtonTests
{
    /// <summary>
    /// Both inputs must lead to the same single dash. The button case also covers the routing of
    /// the press, since the joystick lies under the button.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheButtonFillsWithTheCooldownOfARealDashWhetherTappedOrKeyed(bool tapButton)
    {
        using var game = new HudFixture().Boot();
        var hud = game.Hud;
        var fill = hud.DashCooldownImage!;
        var abilities = game.Ball.AbilitiesController;
        int dashes = 0;
        abilities.OnDashEvent.Add(() => dashes++);
        // With no dash made yet the fill must stay empty, so an empty image means that the dash is
        // ready.
        game.Host.RunFrames(5);
        Assert.Equal(0f, fill.FillAmount);

        if (tapButton)
        {
            var button = fill.SceneObject.GetComponentInParent<Button>()!;
            var joystick = game.Views.Controller!.GetComponentInChildren<FloatingJoystick>()!;
            // The button's screen rectangle is read on the next line to aim the press, so the
            // layout has to be current first.
            game.Host.Ui.UpdateLayout();
            game.Views.Pointer.Press(button.RectTransform.ScreenRect.Center);
            Assert.False(joystick.IsHeld, "the press went to the button, not to the stick under it");
            game.Views.Pointer.Release();
        }
        else game.Views.TapKey(GameKey.Space);

        Assert.Equal(1, dashes);
        Assert.InRange(fill.FillAmount, 0.95f, 1f);
        game.Host.RunFrames(1);
        var body = game.Ball.Collector!.Rigidbody!;
        // Only the horizontal speed counts, so a ball that is merely falling would not pass for a
        // dashing one.
        Assert.True(new Vector2(body.Velocity.X, body.Velocity.Z).Length() > 2f, "the ball was kicked");
        game.Host.RunSeconds(0.5f);
        Assert.Equal(abilities.DashCooldownNormalized, fill.FillAmount, 5);
        // Roughly half the cooldown is left after half a second, so it lasts about one second. The
        // further 0.6 s below therefore runs past its end.
        Assert.InRange(fill.FillAmount, 0.4f, 0.55f);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(0f, fill.FillAmount);
    }
}

public class CapacityBarTests
{
    /// <summary>
    /// The colours at loads of 0.6, 0.8 and 1. Between two of them the fill is a linear blend, and
    /// below 0.6 it stays green.
    /// </summary>
    static readonly Rgba Green = Rgba.FromHex("#4cd964"), Yellow = Rgba.FromHex("#ffd60a"), Red = Rgba.FromHex("#ff453a");

    /// <summary>
    /// Activates the widget itself and runs a frame before handing it over, so a test does not
    /// depend on whether the game would be showing the bar at that moment.
    /// </summary>
    static UCapacity Shown(HudFixture game)
    {
        var capacity = game.Widget<UCapacity>()!;
        capacity.SceneObject.SetActive(true);
        game.Host.RunFrames(1);
        return capacity;
    }

    /// <summary>
    /// band picks the pair of colours and blend is the position within it, each band being 0.2
    /// wide: 0.7 gives (0.7 - 0.6) / 0.2 = 0.5 from green to yellow, and 0.999 gives (0.999 - 0.8)
    /// / 0.2 = 0.995 from yellow to red. That last case is nearly red but must not yet count as
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0.59f, 0, 0f, false)]
    [InlineData(0.6f, 0, 0f, false)]
    [InlineData(0.7f, 0, 0.5f, false)]
    [InlineData(0.8f, 1, 0f, false)]
    [InlineData(0.9f, 1, 0.5f, false)]
    [InlineData(0.999f, 1, 0.995f, false)]
    [InlineData(1f, 1, 1f, true)]
    public void TheFillTurnsFromGreenThroughYellowToRedAndOnlyAFullLoadShowsMax(float normalized, int band, float blend, bool full)
    {
        using var game = new HudFixture().Boot();
        var capacity = Shown(game);
        capacity.Show(normalized, (int)(normalized * 1000), 1000);
        var expected = band == 0 ? Rgba.Lerp(Green, Yellow, blend) : Rgba.Lerp(Yellow, Red, blend);
        var actual = capacity.SliderImage!.Color;
        Assert.True(MathF.Abs(actual.R - expected.R) < 0.01f && MathF.Abs(actual.G - expected.G) < 0.01f && MathF.Abs(actual.B - expected.B) < 0.01f, $"{actual} is not {expected}");
        Assert.Equal(normalized, capacity.CapacitySlider!.Value, 5);
        Assert.Equal(full, capacity.IsMaxCapacityReached);
        // The max text and the amount take turns: exactly one of them is visible at any load.
        Assert.Equal(full, capacity.MaxCapacityTextObject!.ActiveSelf);
        Assert.Equal(!full, capacity.CapacityAmountText!.SceneObject.ActiveSelf);
        Assert.Equal(full, capacity.MaxCapacityAnimation!.IsPlaying);
    }

    [Fact]
    public void TheLoadCountsRealCatchesAndLeavingFullRewindsTheAnimationThatPlayedOnce()
    {
        using var game = new HudFixture(levelObjects: HudFixture.Crate("Small", new Vector3(1.75f, 0.2f, 2f))).Boot();
        var capacity = Shown(game);
        game.Host.RunSeconds(0.3f);
        // The crate is really picked up by the ball, so the two texts below check the path from a
        // catch to the widgets, unlike the direct Show calls further down.
        Assert.Equal(1, game.Ball.Collector!.CollectedAmount);
        Assert.Equal("1/10000000", capacity.CapacityAmountText!.Text);
        Assert.Equal("1", game.Widget<UCollectedObjectsCounter>()!.CounterText!.Text);

        capacity.Show(1f, 20, 20);
        var animation = capacity.MaxCapacityAnimation!;
        var max = animation.Target.Transform;
        game.Host.RunFrames(5);
        Assert.NotEqual(Vector3.One, max.LocalScale);
        // Taken before the second full Show. If that call restarted the animation, the elapsed
        // time would drop to about one frame and fall below this value.
        float played = animation.Elapsed;
        capacity.Show(1f, 20, 20); // full again: the animation goes on, not over
        game.Host.RunFrames(1);
        Assert.True(animation.IsPlaying);
        Assert.True(animation.Elapsed > played, $"{animation.Elapsed} s played after {played} s: started over");
        Assert.Equal("1/10000000", capacity.CapacityAmountText.Text); // a full bar leaves the amount as it was

        capacity.Show(0.35f, 7, 20); // a delivery
        Assert.False(animation.IsPlaying);
        Assert.Equal(Vector3.One, max.LocalScale);
        Assert.False(capacity.MaxCapacityTextObject!.ActiveSelf);
        Assert.True(capacity.CapacityAmountText.SceneObject.ActiveSelf);
        Assert.Equal("7/20", capacity.CapacityAmountText.Text);
        // Running on shows that the animation is really stopped: if it were only reset, the scale
        // would leave one again.
        game.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, max.LocalScale);
    }
}

public class StarProgressBarTests
{
    /// <summary>
    /// The two progress bars exclude each other: a challenge has the star bar and no experience
    /// bar, a normal level the reverse. A missing one is reported as null by game.Widget.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyAChallengeShowsTheStarBarWithItsFirstStarsAtTheirShareOfTheBar(bool challenge)
    {
        using var game = new HudFixture(stars: (10, 20, 40)).Boot();
        if (challenge) game.PlayChallenge();
        game.Host.RunFrames(2);
        var starBar = game.Widget<UStarProgressBar>();
        var experienceBar = game.Widget<UExperienceBar>();
        Assert.Equal(challenge, starBar != null);
        Assert.Equal(!challenge, experienceBar != null);
        if (!challenge) return;
        float width = starBar!.ProgressBar!.RectTransform.Size.X;
        Assert.Equal(3, starBar.Stars.Count);
        // The last star's count is the full bar, so stars at 10, 20 and 40 sit at 10 / 40 = 0.25,
        // 20 / 40 = 0.5 and the right end.
        Assert.Equal((0.25f, 0.5f), (starBar.NormalizedValueFor1Star, starBar.NormalizedValueFor2Star));
        Assert.Equal(0.25f * width, starBar.Stars[0].RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(0.5f * width, starBar.Stars[1].RectTransform!.AnchoredPosition.X, 3);
        Assert.Equal(width, starBar.Stars[2].RectTransform!.AnchoredPosition.X, 3);
        Assert.All(starBar.Stars, s => Assert.False(s.IsCompleted));
    }

    /// <summary>
    /// Two crates against stars at 1, 2 and 4 complete the first two stars and leave the third
    /// open, with the bar at 2 / 4 = 0.5.
    /// </summary>
    [Fact]
    public void TheBarFillsTowardTheCatchesAndEachStarTurnsGoldOnceWhenReached()
    {
        var crates = HudFixture.Crate("A", new Vector3(1.75f, 0.2f, 2f)) + ", " + HudFixture.Crate("B", new Vector3(0.25f, 0.2f, 2f));
        using var game = new HudFixture(challengeObjects: crates, stars: (1, 2, 4)).Boot();
        game.PlayChallenge();
        var bar = game.Widget<UStarProgressBar>()!;
        game.Host.RunFrames(3);
        Assert.Equal(2, game.Ball.Collector!.CollectedAmount);
        // The catches are counted at once, but the bar eases toward its value and the stars
        // bounce, so both get time to finish before they are checked.
        game.Host.RunSeconds(3f);
        Assert.Equal(0.5f, bar.ProgressBar!.Value, 4);
        Assert.Equal([true, true, false], bar.Stars.Select(s => s.IsCompleted));
        foreach (var star in bar.Stars)
        {
            // One of the two looks is inactive in either state, so the search has to include
            // inactive objects or Single would find nothing.
            var looks = star.GetComponentsInChildren<Image>(includeInactive: true);
            Assert.Equal(star.IsCompleted, looks.Single(i => i.Name == "Full").SceneObject.ActiveSelf);
            Assert.Equal(!star.IsCompleted, looks.Single(i => i.Name == "Empty").SceneObject.ActiveSelf);
        }
        // the bounce played once and is over; completing again does not play it again
        Assert.False(bar.Stars[0].CompleteBounce!.IsPlaying);
        bar.Stars[0].Complete();
        Assert.False(bar.Stars[0].CompleteBounce!.IsPlaying);
    }
}

public class HudLifecycleTests
{
    /// <summary>
    /// The ball is sent forward fast enough to end the level by itself, so the display is hidden by
    /// the game's own course and not by a call from the test. The limit of 240 keeps a level that
    /// never ends from hanging the run.
    /// </summary>
    [Fact]
    public void TheDisplayGoesAwayWhenTheLevelEnds()
    {
        using var game = new HudFixture().Boot();
        Assert.True(game.Hud.SceneObject.ActiveInHierarchy);
        game.Ball.Collector!.Rigidbody!.Velocity = new Vector3(0, 0, 20);
        Assert.True(game.Host.RunUntil(() => game.Views.Controller!.IsLevelEnded, 240));
        Assert.False(game.Hud.SceneObject.ActiveInHierarchy);
    }
}
