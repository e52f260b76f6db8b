/*
 * Checks how the money counter follows the account: the number rolls to a new value over half a
 * second of unscaled time, and an increase also sends up a pop-up from a pool. Each test boots its
 * own game with a starting sum, changes the money through the account or an upgrade click, and
 * steps the host in fixed frames so that the roll can be read at known points. The pool is looked
 * up by the counter's template pop-up and exists only once a first pop-up has been spawned.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;
using QuillonPool;

namespace Gobbla.Tests.UI;

/// <summary>The money counter of the shipped level interface, in the real game booted into its first level.</summary>
public class CurrencyCounterTests
{
    /// <summary>
    /// The roll takes 30 of these steps: 15 land halfway, and the 32 or 40 used by several tests
    /// are safely past its end.
    /// </summary>
    const float Frame = 1f / 60f;

    static UMoneyCounter Counter(LevelViewsFixture game) => game.View.GetComponentInChildren<UMoneyCounter>()!;

    /// <summary>
    /// The text as displayed, which may be shortened for large sums and lags behind TargetValue
    /// during a roll.
    /// </summary>
    static string Shown(UMoneyCounter counter) => counter.CurrencyText!.Text;

    /// <summary>The pop-ups on show: active ones under the counter.</summary>
    static List<UAddedMoneyAnimation> PopUps(UMoneyCounter counter) =>
        counter.GetComponentsInChildren<UAddedMoneyAnimation>().Where(p => p.SceneObject.GetComponent<PooledObject>() != null).ToList();

    /// <summary>
    /// 1250 is 1.25 thousand and reads 1.3K: one decimal, with the half rounded up. 340 is below a
    /// thousand and stays whole.
    /// </summary>
    [Theory]
    [InlineData(340, "340")]
    [InlineData(1250, "1.3K")]
    public void TheCounterShowsTheStartingMoneyAtOnce(int money, string expected)
    {
        using var game = new LevelViewsFixture().Boot(money: money);
        var counter = Counter(game);
        Assert.True(counter.SceneObject.ActiveInHierarchy);
        Assert.Equal(expected, Shown(counter));
        Assert.False(counter.IsRolling);
        Assert.Empty(PopUps(counter));
        // the template's pop-up waits hidden
        Assert.False(counter.AddedMoneyAnimation!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AddingMoneyRollsUpOnRealTimeAndShowsOnePooledPopUp()
    {
        using var game = new LevelViewsFixture().Boot(money: 100);
        var counter = Counter(game);
        game.Host.Clock.TimeScale = 0.25f; // slow motion must not slow the counter

        game.Account.Money.Add(25);
        // Read before a frame has run: the target has moved at once, while the number still stands
        // at 100 and the pop-up starts from scale zero.
        Assert.Equal("100", Shown(counter));
        Assert.Equal(125, counter.TargetValue);
        var popUps = PopUps(counter);
        var popUp = Assert.Single(popUps);
        Assert.Equal("+25 <sprite=0>", popUp.Text!.Text);
        Assert.Equal(Vector3.Zero, popUp.Transform.LocalScale);

        game.Host.RunFrames(15, Frame); // half of 0.5 s
        Assert.Equal(0.25f, game.Host.Clock.TimeScale);
        // Halfway from 100 to 125 is 112.5, and the text drops the fraction, hence 112.
        Assert.InRange(counter.ShownValue, 112f, 113f);
        Assert.Equal("112", Shown(counter));
        // meanwhile the pop-up grew, rose and is fading
        Assert.True(popUp.Transform.LocalScale.X > 0.5f);
        Assert.True(popUp.GetComponent<RectTransform>()!.AnchoredPosition.Y > 0f);
        Assert.InRange(popUp.Text.Alpha, 0.01f, 0.99f);
        Assert.Single(PopUps(counter));

        // After 29 frames the value is about 124.2, so the roll must still be running. Two more
        // frames pass the half second with one to spare, so rounding in the summed steps cannot
        // decide the outcome.
        game.Host.RunFrames(14, Frame);
        Assert.True(counter.IsRolling);
        Assert.NotEqual("125", Shown(counter));
        game.Host.RunFrames(2, Frame);
        Assert.False(counter.IsRolling);
        Assert.Equal(125f, counter.ShownValue);
        Assert.Equal("125", Shown(counter));

        // 0.4 s on: back in the pool, hidden, under the pool's container
        var pool = ObjectPool.GetPool(counter.AddedMoneyAnimation!)!;
        // This one idle instance is all the pool holds, so the count falls to 0 while it is out
        // again and returns to 1 at the end.
        Assert.Equal(1, pool.IdleCount);
        Assert.False(popUp.SceneObject.ActiveSelf);
        Assert.Same(pool.Container, popUp.Transform.Parent);
        Assert.Empty(PopUps(counter));

        // the next increase replays the same instance from the start
        game.Account.Money.Add(7);
        var again = Assert.Single(PopUps(counter));
        Assert.Same(popUp, again);
        Assert.Equal("+7 <sprite=0>", again.Text!.Text);
        // The first play left the pop-up raised and faded. Height and alpha are read before the
        // next frame, so the replay itself must have reset them.
        Assert.Equal(0f, again.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(1f, again.Text.Alpha);
        Assert.Equal(0, pool.IdleCount);
        game.Host.RunFrames(3, Frame);
        Assert.True(again.GetComponent<RectTransform>()!.AnchoredPosition.Y > 0f);
        // With the 3 frames before, 33 have passed since the increase, enough for both the roll
        // from 125 to 132 and the pop-up's return to the pool.
        game.Host.RunFrames(30, Frame);
        Assert.Equal("132", Shown(counter));
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void SpendingThroughAnUpgradeClickRollsDownWithoutAPopUp()
    {
        using var game = new LevelViewsFixture(upgrades: ["size"]).Boot(money: 60);
        var counter = Counter(game);
        Assert.Equal("60", Shown(counter));
        var card = game.Upgrades.UpgradeButtons[0];

        game.Click(card.GetComponent<Button>()!); // 50 of the 60
        Assert.Equal(10, game.Account.Money.Value);
        Assert.Equal(10, counter.TargetValue);
        Assert.True(counter.IsRolling);
        bool sawBetween = false;
        // Forty frames outlast the roll. Each is checked on its own, because a pop-up or an
        // overshoot might last a single frame, and sawBetween proves that the number rolled
        // instead of jumping from 60 to 10. The sums stay below a thousand, so the text can be
        // parsed as a plain number.
        for (int i = 0; i < 40; i++)
        {
            game.Host.RunFrames(1, Frame);
            Assert.Empty(PopUps(counter));
            int shown = int.Parse(Shown(counter));
            Assert.InRange(shown, 10, 60);
            sawBetween |= shown is > 10 and < 60;
        }
        Assert.True(sawBetween);
        Assert.Equal("10", Shown(counter));
        // A pool appears with the first pop-up, so null proves that none was spawned at any moment
        // of the roll.
        Assert.Null(ObjectPool.GetPool(counter.AddedMoneyAnimation!));
    }

    [Fact]
    public void ThreeIncreasesInOneFramePopUpInOrderSpacedApart()
    {
        using var game = new LevelViewsFixture().Boot(money: 0);
        var counter = Counter(game);
        var seen = new List<(string Text, double Time)>();
        // Keeps the first sighting of each text, so the three sums must differ to be told apart.
        // Called once per frame, it knows a pop-up's time to within one frame.
        void Record()
        {
            foreach (var p in PopUps(counter))
                if (!seen.Any(s => s.Text == p.Text!.Text)) seen.Add((p.Text!.Text, game.Host.Clock.UnscaledTime));
        }

        game.Account.Money.Add(5);
        game.Account.Money.Add(10);
        game.Account.Money.Add(20);
        // The first pop-up is out as soon as the money changes, so it has to be recorded before
        // any frame runs; the later ones wait their turn.
        Record();
        for (int i = 0; i < 32; i++)
        {
            game.Host.RunFrames(1, Frame);
            Record();
        }
        Assert.Equal(["+5 <sprite=0>", "+10 <sprite=0>", "+20 <sprite=0>"], seen.Select(s => s.Text));
        // A spawn can only be seen at a whole frame, so each gap may exceed SpawningDelay by up to
        // one Frame; the 0.001 takes up rounding.
        for (int i = 1; i < 3; i++)
            Assert.InRange(seen[i].Time - seen[i - 1].Time, UMoneyCounter.SpawningDelay - 0.001, UMoneyCounter.SpawningDelay + Frame + 0.001);
        // the last change restarted the roll toward the sum
        Assert.Equal("35", Shown(counter));
    }

    [Fact]
    public void LeavingTheLevelTakesItsPopUpPoolAlong()
    {
        using var game = new LevelViewsFixture().Boot(money: 0);
        var counter = Counter(game);
        game.Account.Money.Add(5);
        game.Host.RunFrames(40, Frame);
        // Fetched while the counter still exists, since its template pop-up is the key to the
        // pool. After 40 frames the pop-up is back, as the container's first child.
        var pool = ObjectPool.GetPool(counter.AddedMoneyAnimation!)!;
        var idle = pool.Container.GetChild(0).SceneObject;
        game.Account.Money.Add(5); // one still on show when the interface goes
        var shown = Assert.Single(PopUps(counter)).SceneObject;

        game.Host.Scene.Destroy(game.View.SceneObject);
        // Gives Destroy a frame to take effect before the objects are checked.
        game.Host.RunFrames(1, Frame);
        Assert.True(pool.Container.IsDestroyed);
        Assert.True(idle.IsDestroyed);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void ReEnablingShowsTheCurrentValueAtOnce()
    {
        using var game = new LevelViewsFixture().Boot(money: 40);
        var counter = Counter(game);
        counter.SceneObject.SetActive(false);
        game.Account.Money.Add(60);
        Assert.Equal("40", Shown(counter)); // not following while hidden
        counter.SceneObject.SetActive(true);
        Assert.Equal("100", Shown(counter));
        Assert.False(counter.IsRolling);
        // Shows that the counter follows again after being re-enabled: this change rolls, from 100
        // down to 70.
        game.Account.Money.Add(-30);
        game.Host.RunFrames(32, Frame);
        Assert.Equal("70", Shown(counter));
    }

    [Fact]
    public void NothingIsAllocatedPerFrameWhileTheShownNumberStands()
    {
        using var game = new LevelViewsFixture().Boot(money: 100);
        var counter = Counter(game);
        game.Account.Money.Add(25);
        game.Host.RunFrames(40, Frame); // the first roll and pop-up warm every path
        game.Account.Money.Add(1); // one coin over 0.5 s: the whole number stays 125 until the end
        game.Host.Storage.Preferences.Flush(); // the money's write to disk belongs to the storage, not to the counter
        game.Host.RunFrames(6, Frame); // the pop-up is out
        Assert.True(counter.IsRolling);
        // Counts this thread's allocations only. Whatever is allocated once, on first use, has to
        // happen before this reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frames 7 to 26 of the 30-frame roll: the value climbs to about 125.87 but still reads
        // 125, so no new text is needed.
        game.Host.RunFrames(20, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("125", Shown(counter));

        // Crosses the end of the roll, where the text changes to 126 and may allocate, so these
        // frames belong to neither measurement.
        game.Host.RunFrames(10, Frame);
        Assert.Equal("126", Shown(counter));
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(60, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void TheCounterSitsTopLeftClearOfTheTimer(int width, int height)
    {
        using var game = new LevelViewsFixture(timeLimit: 60).Boot(money: 999_999);
        game.Host.Ui.ScreenSize = new Vector2(width, height);
        game.Host.RunFrames(2, Frame);
        // The screen size changed after the boot, so a layout pass must come before any rectangle
        // is read.
        game.Host.Ui.UpdateLayout();
        var counter = Counter(game).GetComponent<RectTransform>()!.ScreenRect;
        var timer = game.Timer.SceneObject.Transform.Find("TimerBar")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(game.Timer.SceneObject.ActiveInHierarchy);
        Assert.True(counter.XMax < timer.XMin, $"counter {counter} overlaps timer {timer}");
        // The bounds scale with the screen. At 1280 × 720 the left edge must lie within 0 to 128,
        // the right edge at 640 or less, the top between 648 and 720 and the bottom above 576.
        Assert.InRange(counter.XMin, 0f, width * 0.1f);
        Assert.True(counter.XMax <= width / 2f);
        // screen rectangles grow upward from the bottom edge
        Assert.InRange(counter.YMax, height * 0.9f, height);
        Assert.True(counter.YMin > height * 0.8f);
    }
}
