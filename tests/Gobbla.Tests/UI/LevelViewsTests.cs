/*
 * Drives the upgrade panel and the countdown timer in a booted game and checks their texts,
 * sprites, tweens, positions and memory use. The tests share LevelViewsFixture, which writes a
 * level with the given upgrades and time limit, boots it with the given money and advances it by
 * frames on request. The upgrade list decides the starting state: with upgrades the panel is shown
 * and play waits for GO or StartGameplay, without them play begins during boot. Screen rectangles
 * are read only after a layout update.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>
/// Expected prices come from the fixture's own assets: size starts at 50 and rises by 25, speed at
/// 40 by 20, time at 30 by 15.
/// </summary>
public class UpgradePanelTests
{
    [Fact]
    public void ALevelWithoutUpgradesNeverShowsThePanelAndPlaysAtOnce()
    {
        // 500 coins would pay for an upgrade, so the panel stays away because the list is empty,
        // not for lack of money.
        using var game = new LevelViewsFixture().Boot(money: 500);
        var panel = game.Upgrades;
        Assert.True(game.Controller!.IsGameplayStarted);
        // Checked frame by frame, so that a panel that flashes up late is caught too.
        for (int i = 0; i < 30; i++)
        {
            Assert.False(panel.IsShown);
            Assert.DoesNotContain(game.View.GetComponentsInChildren<Label>(), l => l.Text == "GO");
            game.Host.RunFrames(1);
        }
        // nor does a level without rules show the timer
        Assert.False(game.Timer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TwoUpgradesOnThreeButtonsHideTheThirdAndNameTheLevel()
    {
        using var game = new LevelViewsFixture(upgrades: ["size", "speed"]).Boot(money: 45);
        var panel = game.Upgrades;
        Assert.True(panel.IsShown);
        Assert.False(game.Controller!.IsGameplayStarted);
        var buttons = panel.UpgradeButtons;
        // Cards are filled in the order of the level's upgrade list, and the one left over is
        // switched off.
        Assert.Equal([true, true, false], buttons.Select(b => b.SceneObject.ActiveInHierarchy));
        // The lookup skips inactive objects, so the hidden third card adds no names here.
        var names = panel.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Meadow Run", names);
        Assert.Contains("Bigger ball", names);
        Assert.Contains("Faster", names);
        // No purchases yet reads as level 1, at the asset's start cost.
        Assert.Equal(("LVL. 1", "<sprite=0> 50"), (buttons[0].LevelText, buttons[0].CostText));
        Assert.Equal(("LVL. 1", "<sprite=0> 40"), (buttons[1].LevelText, buttons[1].CostText));
        Assert.Equal(["icon-size", "icon-speed"], buttons.Take(2).Select(b => b.Icon!.Sprite!.Name));
        // the cost's coin comes from the label's sprite set, as sprite 0
        var cost = buttons[0].GetComponentsInChildren<Label>().Single(l => l.Text.StartsWith("<sprite=0>"));
        Assert.Equal("coin", Assert.Single(cost.Sprites.ToArray()).Sprite.Name);
        // 45 coins buy the 40 one, not the 50 one
        Assert.Same(buttons[0].CannotUpgradeBackground, buttons[0].Background!.Sprite);
        Assert.Same(buttons[1].CanUpgradeBackground, buttons[1].Background!.Sprite);
        // If both backgrounds were one sprite, the two checks above would pass whatever the panel
        // chose.
        Assert.NotSame(buttons[0].CanUpgradeBackground, buttons[0].CannotUpgradeBackground);

        // the two shown buttons sit side by side inside the panel, neither overlapping the other
        game.Host.Ui.UpdateLayout();
        var (a, b) = (buttons[0].GetComponent<Button>()!.RectTransform.ScreenRect, buttons[1].GetComponent<Button>()!.RectTransform.ScreenRect);
        Assert.True(a.XMax <= b.XMin, $"{a} overlaps {b}");
    }

    /// <summary>
    /// The next price is the start cost plus the scaling, for size 50 + 25 = 75. The last row holds
    /// exactly its price of 30, which must be enough and leave 0.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 50, 75, 150)]
    [InlineData(1, 200, 40, 60, 160)]
    [InlineData(2, 30, 30, 45, 0)]
    public void BuyingThroughAClickRaisesTheLevelAndTheCost(int index, int money, int cost, int nextCost, int moneyLeft)
    {
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades).Boot(money);
        var button = game.Upgrades.UpgradeButtons[index];
        Assert.Equal(("LVL. 1", $"<sprite=0> {cost}"), (button.LevelText, button.CostText));

        // The click lands at the card's place on screen, so the path from pointer to button is
        // tested as well as the purchase.
        game.Click(button.GetComponent<Button>()!);

        Assert.Equal(("LVL. 2", $"<sprite=0> {nextCost}"), (button.LevelText, button.CostText));
        Assert.Equal(moneyLeft, game.Account.Money.Value);
        // The handler counts purchases from 0, so the card's level text is one higher.
        Assert.Equal(1, game.Controller!.LevelUpgradesHandler.GetUpgradeLevel(button.UpgradeData!));
        // the background follows what is left
        var expected = moneyLeft >= nextCost ? button.CanUpgradeBackground : button.CannotUpgradeBackground;
        Assert.Same(expected, button.Background!.Sprite);
        // Buying must leave the panel's hold on play in place; only GO ends it here.
        Assert.False(game.Controller.IsGameplayStarted);
    }

    [Fact]
    public void ABuyGreysTheOtherCardsThePlayerCanNoLongerAfford()
    {
        // 60 covers each single price (50, 40, 30), so the cards start out affordable.
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades).Boot(money: 60);
        var cards = game.Upgrades.UpgradeButtons;
        Assert.All(cards, c => Assert.Same(c.CanUpgradeBackground, c.Background!.Sprite));
        game.Click(cards[0].GetComponent<Button>()!); // 50 of the 60
        Assert.Equal(10, game.Account.Money.Value);
        // The 10 left are below 75, 40 and 30, so the cards that were not clicked must refresh as
        // well.
        Assert.All(cards, c => Assert.Same(c.CannotUpgradeBackground, c.Background!.Sprite));
    }

    [Fact]
    public void AClickWithoutTheMoneyBuysNothing()
    {
        // One coin short of the price of 50.
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades).Boot(money: 49);
        var button = game.Upgrades.UpgradeButtons[0];
        game.Click(button.GetComponent<Button>()!);
        Assert.Equal(("LVL. 1", "<sprite=0> 50"), (button.LevelText, button.CostText));
        Assert.Equal(49, game.Account.Money.Value);
        Assert.Same(button.CannotUpgradeBackground, button.Background!.Sprite);
    }

    [Fact]
    public void GoStartsGameplayAndHidesThePanel()
    {
        // A single upgrade is enough to hold play back, and GO must work with no money at all.
        using var game = new LevelViewsFixture(upgrades: ["size"], timeLimit: 30).Boot();
        var controller = game.Controller!;
        game.Host.RunFrames(20);
        Assert.False(controller.IsGameplayStarted);
        // Exact equality: the 20 frames must not have taken even one step off the countdown.
        Assert.Equal(30f, controller.LevelRulesHandler.TimeRule.TimeLeft);

        game.Click(game.Upgrades.SceneObject, "GO");

        Assert.True(controller.IsGameplayStarted);
        Assert.False(game.Upgrades.IsShown);
        game.Host.RunFrames(30);
        Assert.True(controller.LevelRulesHandler.TimeRule.TimeLeft < 30f);
    }
}

public class TimerViewTests
{
    /// <summary>
    /// The rows cover the culture's decimal separator, a dropped trailing zero (5.0 shows as 5),
    /// the hurry-up limit with five itself included, and 0.04, which rounds to 0 before time is up.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "en-US", "12.3", false)]
    [InlineData(12.34f, "de-DE", "12,3", false)]
    [InlineData(5.0f, "en-US", "5", true)]
    [InlineData(0.04f, "en-US", "0", true)]
    public void TheTimerShowsTheTimeLeftWithOneDecimalAndHurriesAtFiveSeconds(float timeLeft, string culture, string shown, bool hurry)
    {
        // The culture belongs to the running thread, so it is put back in the finally block or
        // later tests could format numbers differently.
        var before = CultureInfo.CurrentCulture;
        // Set before boot, because the first text is formatted then. The fixture writes the limit
        // into JSON with the invariant culture, so de-DE changes only what is shown.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // with an upgrade to sell, the countdown waits: the time left stays at the authored limit
            using var game = new LevelViewsFixture(upgrades: ["time"], timeLimit: timeLeft).Boot();
            var timer = game.Timer;
            Assert.True(timer.SceneObject.ActiveInHierarchy);
            Assert.Equal(timeLeft, game.Controller!.LevelRulesHandler.TimeRule.TimeLeft);
            Assert.Equal(shown, timer.TimeLeftText);
            Assert.Equal(hurry, timer.IsHurryUpAnimationActivated);
            // The hurry-up moves both the caption and the bar, and neither may be tweening before
            // it.
            Assert.Equal(hurry, game.Host.Tweens.IsTweening(timer.HurryUpCaption!.Transform));
            Assert.Equal(hurry, game.Host.Tweens.IsTweening(timer.TimerBar!.Transform));
            Assert.False(timer.IsTimeUp);
            // Captions are hidden by a scale of zero, not by switching them off.
            Assert.Equal(Vector3.Zero, timer.TimesUpCaption!.Transform.LocalScale);
            // Skipped during the hurry-up, when a tween is changing this scale.
            if (!hurry) Assert.Equal(Vector3.Zero, timer.HurryUpCaption.Transform.LocalScale);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheHurryUpStartsInTheFrameThatReachesFiveSeconds()
    {
        // No upgrades, so the countdown already runs after boot.
        using var game = new LevelViewsFixture(timeLimit: 7f).Boot();
        var timer = game.Timer;
        var rule = game.Controller!.LevelRulesHandler.TimeRule;
        // The flag is checked before each step. Once the loop ends no further frame runs, so the
        // hurry-up must have started in the same frame that crossed the limit.
        while (rule.TimeLeft > 5f)
        {
            Assert.False(timer.IsHurryUpAnimationActivated);
            game.Host.RunFrames(1);
        }
        Assert.True(timer.IsHurryUpAnimationActivated);
        // The last step may land slightly under five, which still rounds to 5.
        Assert.Equal("5", timer.TimeLeftText);
    }

    [Fact]
    public void TheTimerWaitsAboveTheScreenAndSlidesInWhenPlayStarts()
    {
        using var game = new LevelViewsFixture(upgrades: ["time"], timeLimit: 20).Boot();
        var bar = game.Timer.TimerBar!;
        Assert.NotEqual(game.Timer.GameplayPosition, bar.AnchoredPosition);
        game.Host.Ui.UpdateLayout();
        // With y growing upward, a lower edge at or above 1920 puts the whole bar outside the
        // screen.
        Assert.True(bar.ScreenRect.YMin >= 1920f, "the waiting timer is off screen");

        // Starts play directly, so the slide does not depend on the GO button.
        game.Controller!.StartGameplay();
        // Gives the slide time to finish; the check after it expects the exact end position.
        game.Host.RunFrames(40);
        Assert.Equal(game.Timer.GameplayPosition, bar.AnchoredPosition);
        game.Host.Ui.UpdateLayout();
        Assert.True(bar.ScreenRect.YMax <= 1920f && bar.ScreenRect.YMin > 1500f, $"the timer sits at the top: {bar.ScreenRect}");
    }

    [Fact]
    public void TimesUpEndsTheLevelAndItsCaptionAnimatesOnRealTime()
    {
        // Half a second is already under the hurry-up limit, so that caption is active and must
        // give way when time runs out.
        using var game = new LevelViewsFixture(timeLimit: 0.5f).Boot();
        var timer = game.Timer;
        Assert.True(game.Host.RunUntil(() => game.Controller!.IsLevelEnded, 120));
        Assert.True(timer.IsTimeUp);
        Assert.Equal("0", timer.TimeLeftText);
        // Running out of time slows the game just as the win screen's constant says, which is why
        // the captions cannot rely on game time.
        Assert.Equal(UWin.WinTimeScale, game.Host.Clock.TimeScale);

        // 0.3 s of real time scale the captions, although the game runs at 0.005
        game.Host.RunFrames(20);
        Assert.Equal(Vector3.One, timer.TimesUpCaption!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, timer.HurryUpCaption!.Transform.LocalScale);
        // The scaling is over by now but the punch is not; 40 more frames must finish it.
        Assert.True(game.Host.Tweens.IsTweening(timer.TimesUpCaption.Transform), "the caption's rotation punch runs");
        game.Host.RunFrames(40);
        Assert.False(game.Host.Tweens.IsTweening(timer.TimesUpCaption.Transform));
        Assert.Equal("0", timer.TimeLeftText);
    }
}

/// <summary>
/// Guards against per-frame garbage: a text may be built when the shown tenth changes, but not
/// while it stands.
/// </summary>
public class LevelViewsAllocationTests
{
    [Fact]
    public void TheTimerAndThePanelsAllocateNothingWhileTheShownTimeStands()
    {
        // The upgrades hold play back, so the shown time stays at 60 during the first measurement.
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades, timeLimit: 60).Boot(money: 100);
        // Lets one-time work after boot finish before the counter is read.
        game.Host.RunFrames(10);
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // counting, then paused: the shown tenth stands still again
        game.Controller!.StartGameplay();
        game.Host.RunFrames(40);
        // Escape opens the pause, which stops the countdown; the frames after it let the panel
        // settle before measuring.
        game.TapKey(GameKey.Escape);
        game.Host.RunFrames(10);
        string shown = game.Timer.TimeLeftText;
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same string instance, not just equal text, shows that it was not formatted again.
        Assert.Same(shown, game.Timer.TimeLeftText);
    }
}
