/*
 * Plays a fixture level that has a ten-second countdown, three upgrades for sale and star
 * thresholds, and checks the rules that tie them together. Make writes the level and upgrade
 * files, BootToBall runs the game until the ball exists, and the tests then buy, start, finish or
 * reload through the current controller. While upgrades are on offer, play and countdown wait for
 * a start signal. Money and challenge records belong to the account, so those tests also follow
 * what survives a reload or a second boot.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Flow;

/// <summary>The countdown, the upgrades sold before play and the star rating, in the real game with real physics.</summary>
public class LevelRulesAndUpgradesTests : IDisposable
{
    /// <summary>
    /// The order size, speed, time is relied on where saved upgrade levels are compared by
    /// position. Some tests change this text with Replace, which does nothing if the spacing no
    /// longer matches their search string.
    /// </summary>
    const string Upgrades = """
        "levelUpgradesHandler": {"upgradeDatas": [{"asset": "upgrades/size.json"}, {"asset": "upgrades/speed.json"}, {"asset": "upgrades/time.json"}]},
        "levelRulesHandler": {"timeRule": {"isEnabled": true, "timeLimit": 10}},
        "starRatingHandler": {"collectablesAmount": {"amountFor1Star": 10, "amountFor2Stars": 20, "amountFor3Stars": 30}}
        """;

    FlowFixture game = null!;

    /// <summary>
    /// The upgrade files must be written before the game boots, as the level refers to them by
    /// path. A price is startCost plus costScalingPerLevel for each level already bought: Time
    /// costs 20, then 25.
    /// </summary>
    void Make(string fields = Upgrades, string challengeFields = "")
    {
        game = new FlowFixture(levelFields: fields, challengeFields: challengeFields);
        game.Content.Write("upgrades/size.json", """{"type": "SizeUpgradeData", "fields": {"upgradeName": "Size", "startCost": 50, "costScalingPerLevel": 10, "additionalExperiencePerLevel": 5}}""");
        game.Content.Write("upgrades/speed.json", """{"type": "SpeedUpgradeData", "fields": {"upgradeName": "Speed", "startCost": 0, "costScalingPerLevel": 10, "additionalSpeedPerLevel": 2}}""");
        game.Content.Write("upgrades/time.json", """{"type": "TimerUpgradeData", "fields": {"upgradeName": "Time", "startCost": 20, "costScalingPerLevel": 5, "additionalTimePerLevel": 5}}""");
    }

    public void Dispose() => game?.Dispose();

    static LevelLoader Loader => FlowFixture.Loader;

    static LevelController Controller => FlowFixture.Controller;

    Host BootToBall() => game.BootToBall();

    /// <summary>
    /// Single throws if the name is missing or used twice, so upgrade names have to stay unique.
    /// The lookup goes through the current controller and therefore also works after a reload.
    /// </summary>
    static BaseUpgradeData Upgrade(string name) => Controller.LevelUpgradesHandler.UpgradeDatas.Single(u => u.UpgradeName == name);

    [Fact]
    public void WithUpgradesNothingCountsUntilPlayStartsAndTheGoesStartItOnce()
    {
        Make();
        var host = BootToBall();
        var controller = Controller;
        Assert.True(controller.HasUpgradesToOffer);
        // Plenty of frames pass without a start signal, so a countdown that ran by itself would
        // show in TimeElapsed.
        host.RunFrames(300);
        var timer = controller.LevelRulesHandler.TimeRule;
        Assert.False(controller.IsGameplayStarted);
        Assert.Equal(0f, timer.TimeElapsed);
        Assert.True(controller.LevelRulesHandler.HasRules);

        int starts = 0;
        controller.OnGameplayStartEvent.Add(() => starts++);
        var joystick = QuillonInject.GlobalDependencyScope.ObjectResolver.Resolve<JoystickDirection>()!;
        // Three different triggers follow one another: stick, button and dash. The first starts
        // play and the other two must not raise the event again.
        joystick.SetValue(new Vector2(0, 1)); // the first stick movement
        controller.StartGameplay();           // the go button
        controller.LevelReferences.Player!.AbilitiesController.DoDash();
        Assert.True(controller.IsGameplayStarted);
        Assert.Equal(1, starts);
        host.RunFrames(30);
        // Thirty frames are about half a second, counted from the start of play and not from the
        // 300 frames before it.
        Assert.InRange(timer.TimeElapsed, 0.45f, 0.55f);
    }

    [Fact]
    public void ATimerUpgradeLengthensTheCountdownAndTheLevelEndsWithZeroLeft()
    {
        Make();
        var host = BootToBall();
        var account = game.Account(host);
        account.Money.SetValue(1000);
        var handler = Controller.LevelUpgradesHandler;
        Assert.True(handler.TryUpgrade(Upgrade("Time")));
        Assert.True(handler.TryUpgrade(Upgrade("Time")));
        // The two purchases cost 20 and 25. Each adds 5 seconds to the limit of 10, which makes
        // 20.
        Assert.Equal(1000 - 20 - 25, account.Money.Value);
        var timer = Controller.LevelRulesHandler.TimeRule;
        Assert.Equal(20f, timer.CurrentTimeLimit);

        int ends = 0;
        Controller.OnLevelEndEvent.Add(_ => ends++);
        Controller.StartGameplay();
        // The run stops just short of the 20 seconds and then goes to 20.2. The time left must be
        // held at 0 and not fall to -0.2, and the end must be raised once.
        host.RunSeconds(19.9f);
        Assert.Equal(0, ends);
        host.RunSeconds(0.3f);
        Assert.Equal(1, ends);
        Assert.Equal(0f, timer.TimeLeft);
        Assert.True(Controller.IsLevelEnded);
    }

    [Fact]
    public void ReachingTheFinishBeforeTheTimeIsUpStopsTheCountdown()
    {
        Make();
        var host = BootToBall();
        Controller.StartGameplay();
        host.RunSeconds(3f);
        Controller.WinLevel();
        // Taken right after the win and compared exactly two seconds later, so even one more tick
        // of the countdown would fail. Ten seconds minus the three played leaves about 7.
        float left = Controller.LevelRulesHandler.TimeRule.TimeLeft;
        host.RunSeconds(2f);
        Assert.Equal(left, Controller.LevelRulesHandler.TimeRule.TimeLeft);
        Assert.InRange(left, 6.9f, 7.1f);
    }

    [Fact]
    public void UpgradesArePricedLinearlyAndSetTheBallFromTheBoughtLevel()
    {
        Make();
        var host = BootToBall();
        var account = game.Account(host);
        account.Money.SetValue(180);
        var handler = Controller.LevelUpgradesHandler;
        var size = Upgrade("Size");
        var ball = Controller.LevelReferences.Player!;

        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The price is read before each purchase, because buying raises it. The sum 50 + 60 +
            // 70 is the 180 the account holds, so the fourth level, at 80, cannot be paid.
            prices.Add(handler.GetCostByUpgradeData(size));
            Assert.True(handler.TryUpgrade(size));
        }
        Assert.Equal([50, 60, 70], prices);
        Assert.Equal(0, account.Money.Value);
        Assert.False(handler.CanUpgrade(size));
        Assert.False(handler.TryUpgrade(size));
        Assert.Equal(3, handler.GetUpgradeLevel(size));
        // applied after every purchase and again at the start, it is set from the level, never added up
        Controller.StartGameplay();
        // Three levels of 5 give 15. Adding at each purchase would give 5 + 10 + 15, and another
        // 15 at the start, 45 in all.
        Assert.Equal(15, ball.ExperienceController.CurrentExperience);
        Assert.Equal(1, ball.ExperienceController.CurrentStageNumber);

        // a price of 0 is always affordable and takes nothing
        var speed = Upgrade("Speed");
        Assert.True(handler.TryUpgrade(speed));
        Assert.Equal(0, account.Money.Value);
        Assert.Equal(1, handler.GetUpgradeLevel(speed));
    }

    [Fact]
    public void BuyingIsReportedToAnalyticsWithTheLevelReached()
    {
        Make();
        var host = BootToBall();
        using var log = Log.Capture();
        game.Account(host).Money.SetValue(100);
        Controller.LevelUpgradesHandler.TryUpgrade(Upgrade("Speed"));
        // Both numbers in the event count from 1: Level_1 is the level with index 0, and Speed_1
        // is the upgrade level just reached.
        Assert.Contains("Send BuyUpgrade Event: Level_1:BuyUpgrade:Speed_1", log.Messages(LogLevel.Information));
    }

    [Fact]
    public void ASizeUpgradeNeverLowersAResumedBallsExperience()
    {
        Make();
        var host = BootToBall();
        var account = game.Account(host);
        var ball = Controller.LevelReferences.Player!;
        ball.ExperienceController.AddExperience(12);
        // The save is what the reload resumes from, so it has to come after the 12 points are
        // added.
        Controller.Save();

        // the player comes back: the level resumes with 12, and buying nothing leaves it there
        Loader.ReloadLevel(false);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Controller.LevelReferences.Player != null, 600));
        ball = Controller.LevelReferences.Player!;
        Assert.Equal(12, ball.ExperienceController.CurrentExperience);
        Controller.StartGameplay();
        Assert.Equal(12, ball.ExperienceController.CurrentExperience);

        // one size level (5) is below what the ball has; two more (15) lift it
        account.Money.SetValue(1000);
        var handler = Controller.LevelUpgradesHandler;
        handler.TryUpgrade(Upgrade("Size"));
        Assert.Equal(12, ball.ExperienceController.CurrentExperience);
        // The second level is worth 10 and still below 12; the third makes 15. Experience thus
        // ends as the larger of what the ball has and what the bought level gives.
        handler.TryUpgrade(Upgrade("Size"));
        handler.TryUpgrade(Upgrade("Size"));
        Assert.Equal(15, ball.ExperienceController.CurrentExperience);
    }

    [Fact]
    public void InALevelBoughtUpgradesAreGoneAfterAReload()
    {
        Make();
        var host = BootToBall();
        game.Account(host).Money.SetValue(500);
        Controller.LevelUpgradesHandler.TryUpgrade(Upgrade("Size"));
        // True asks for a fresh start, in contrast to the false that resumes a saved level. The
        // bought size level and its experience both go back to 0.
        Loader.ReloadLevel(true);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Controller.LevelReferences.Player != null, 600));
        Assert.Equal(0, Controller.LevelUpgradesHandler.GetUpgradeLevel(Upgrade("Size")));
        Assert.Equal(0, Controller.LevelReferences.Player!.ExperienceController.CurrentExperience);
    }

    [Fact]
    public void AChallengeKeepsItsBoughtLevelsInItsRecordAcrossRuns()
    {
        Make();
        var host = BootToBall();
        var account = game.Account(host);
        account.Money.SetValue(500);
        // The record is fetched before the challenge loads and read afterwards, so opening the
        // challenge must fill this very object, with one entry per upgrade on offer.
        account.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 0, out var record);
        Loader.LoadChallenge(0, false);
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Controller.IsChallenge && Controller.LevelReferences.Player != null, 600));
        Assert.Equal(3, record.SavedUpgradeDatas.Count);
        Assert.True(Controller.LevelUpgradesHandler.TryUpgrade(Upgrade("Time")));
        Assert.Equal(15f, Controller.LevelRulesHandler.TimeRule.CurrentTimeLimit);

        // a new run of the game on the same data folder
        var again = game.Boot();
        // The account is taken from the manager again, because the second boot has to read the
        // record back from the saved data.
        var saved = GameManager.Instance!.PlayerAccount.SavedLevelsData;
        Assert.True(saved.TryGetSavedChallengeDataByLevelAndChallengeNumber(0, 0, out var reloaded));
        // Levels stand in the order size, speed, time; only time was bought, once.
        Assert.Equal([0, 0, 1], reloaded.SavedUpgradeDatas.Select(u => u.Level));
        Assert.True(again.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject != null, 600));
        Loader.LoadChallenge(0, false);
        Assert.True(again.RunUntil(() => !Loader.IsLoading && Controller.IsChallenge, 600));
        // Nothing is bought in this run: the 15 seconds are the base of 10 plus the 5 from the
        // saved level.
        Assert.Equal(15f, Controller.LevelRulesHandler.TimeRule.CurrentTimeLimit);
    }

    [Fact]
    public void ATimerUpgradeInALevelWithoutACountdownChangesNothing()
    {
        Make(Upgrades.Replace("\"isEnabled\": true", "\"isEnabled\": false"));
        var host = BootToBall();
        game.Account(host).Money.SetValue(100);
        Assert.False(Controller.LevelRulesHandler.HasRules);
        // The purchase itself succeeds even though no countdown is there to profit from it, and
        // the limit stays at 10.
        Assert.True(Controller.LevelUpgradesHandler.TryUpgrade(Upgrade("Time")));
        Controller.StartGameplay();
        host.RunSeconds(15f);
        Assert.False(Controller.IsLevelEnded);
        Assert.Equal(10f, Controller.LevelRulesHandler.TimeRule.CurrentTimeLimit);
    }

    [Fact]
    public void ALevelWithoutUpgradesStartsAtOnceAndItsCountdownRuns()
    {
        Make("""
            "levelRulesHandler": {"timeRule": {"isEnabled": true, "timeLimit": 0}}
            """);
        var host = game.Boot();
        int ends = 0;
        // With a limit of 0 the level ends almost as soon as play starts, so the wait stops at the
        // start itself and the end handler is added at once. Nothing may be spawned yet, hence the
        // null checks.
        Assert.True(host.RunUntil(() => Loader.SpawnedObject?.GetComponent<LevelController>() is { } c && c.IsGameplayStarted, 600));
        Controller.OnLevelEndEvent.Add(_ => ends++);
        host.RunFrames(2);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The thresholds are 10, 20 and 30 and include their own value: 9 gives none, 10 gives one, 25
    /// stays at two, and more than 30 adds no fourth star.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    [InlineData(30, 3)]
    [InlineData(31, 3)]
    public void StarsAreCountedFromTheCollectedObjects(int collected, int stars)
    {
        Make();
        var host = BootToBall();
        var records = game.Account(host).SavedPlayerData;
        // Objects are written straight into the player's record, each with its own id, so no ball
        // has to collect them.
        for (int id = 0; id < collected; id++) records.AddCollectable(1000 + id, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(collected, Controller.StarRatingHandler.CollectablesAmount.CollectedCollectablesAmount);
        Assert.Equal(stars, Controller.StarRatingHandler.GetCurrentStarRating());
    }

    [Fact]
    public void AThreeStarAmountOfZeroGivesAFullShareAndSaysSoOnce()
    {
        Make(Upgrades.Replace("\"amountFor3Stars\": 30", "\"amountFor3Stars\": 0"));
        BootToBall();
        using var log = Log.Capture();
        var rating = Controller.StarRatingHandler.CollectablesAmount;
        // An amount of 0 cannot serve as a divisor, so the share is 1 whatever was collected. The
        // two calls together must leave a single warning.
        Assert.Equal(1f, rating.GetShare(0));
        Assert.Equal(1f, rating.GetShare(5));
        Assert.Single(log.Warnings, w => w.Contains("three stars"));
        // Nothing was collected, yet 0 reaches the three-star amount of 0. That decides the
        // rating, although the 10 and 20 for the lower stars are not met.
        Assert.Equal(3, rating.GetCurrentStarRating());
    }
}
