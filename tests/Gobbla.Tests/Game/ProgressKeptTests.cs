using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

/// <summary>
/// Progress inside a level outlives the run: the level saves when the app quits, when the window loses the focus and
/// every minute of play, so that restarts resume it and a kill loses at most a minute; and nothing is saved where the
/// level does not save (a challenge, the results screen).
/// </summary>
public class ProgressKeptTests : IDisposable
{
    readonly FlowFixture game = new();

    public void Dispose() => game.Dispose();

    static Gobbla.Player.Ball Ball => FlowFixture.Controller.LevelReferences.Player!;

    static Rigidbody Body => Ball.Collector!.Rigidbody!;

    static ProgressKeeper Keeper => GameManager.Instance!.ProgressKeeper;

    SavedPlayerData OnDisk() => new SaveStore(game.Data.Path).Load(SavedPlayerData.Key, new SavedPlayerData());

    [Fact]
    public void FiveRestartsOnOneDataFolderEachResumeTheLevelWithItsExperienceAndPlace()
    {
        int experience = 0;
        var place = Vector3.Zero;
        for (int run = 0; run < 5; run++)
        {
            var host = game.BootToBall();
            Assert.Equal("Level0(Clone)", FlowFixture.Loader.SpawnedObject!.Name);
            Assert.Equal(experience, Ball.ExperienceController.CurrentExperience);
            if (run > 0) Assert.True(Vector3.Distance(place, Ball.Transform.Position) < 0.01f, $"run {run}: the ball is at {Ball.Transform.Position}, saved at {place}");

            host.RunSeconds(0.5f);
            Ball.ExperienceController.AddExperience(3);
            experience += 3;
            Body.Position = new Vector3(1 + run * 0.5f, 0.5f, 2 + run * 0.3f);
            host.RunFrames(10);
            place = Ball.Transform.Position;

            // the pause panel's Quit, the window's close button and the end of a run of frames all stop the loop,
            // and the app raises the quitting event on the way out; a lost focus saves the same way
            host.QuitRequested = true;
            if (run % 2 == 0) host.RaiseQuitting();
            else host.RaiseFocusLost();
            Assert.Equal(1, Keeper.SaveCount);
            Assert.Equal(experience, OnDisk().Experience);
            host.Dispose();
        }
    }

    [Fact]
    public void AKillAfterAMinuteOfPlayLosesOnlyWhatCameAfterTheLastAutosave()
    {
        var host = game.BootToBall();
        Ball.ExperienceController.AddExperience(4);
        host.RunSeconds(59f);
        Assert.Equal(0, Keeper.SaveCount);
        Assert.Equal(0, OnDisk().Experience);
        host.RunSeconds(2f);
        Assert.Equal(1, Keeper.SaveCount);
        Assert.Equal(4, OnDisk().Experience);

        // what comes after the autosave is what a kill loses: no quitting event, the host is simply dropped
        Ball.ExperienceController.AddExperience(5);
        host.RunSeconds(10f);
        host.Dispose();

        game.BootToBall();
        Assert.Equal(4, Ball.ExperienceController.CurrentExperience);
    }

    [Fact]
    public void TheAutosaveClockCountsRealTimeOfPlayOnlyAndSavingAllocatesNothingBetweenSaves()
    {
        var host = game.BootToBall();
        Assert.True(FlowFixture.Controller.IsGameplayStarted);
        host.Clock.TimeScale = 0.25f; // slowed play still counts in real seconds
        host.RunSeconds(30f);
        Assert.InRange(Keeper.PlaySecondsSinceSave, 29.9f, 30.1f);

        host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, Keeper.SaveCount);
        Assert.True(allocated < 600, $"{allocated} bytes in 600 frames of play");
        host.RunSeconds(20.5f);
        Assert.Equal(1, Keeper.SaveCount);
        Assert.InRange(Keeper.PlaySecondsSinceSave, 0f, 1f);
    }

    [Fact]
    public void QuitInThePausePanelSavesTheLevelAndThePausedMinuteIsNotPlayTime()
    {
        using var views = new UI.LevelViewsFixture().Boot();
        var host = views.Host;
        views.Controller!.StartGameplay();
        views.Controller.LevelReferences.Player!.ExperienceController.AddExperience(8);
        host.RunSeconds(5f);
        float played = Keeper.PlaySecondsSinceSave;
        Assert.InRange(played, 4.9f, 5.1f);

        views.TapKey(GameKey.Escape);
        Assert.True(views.Pause.IsPaused);
        host.RunSeconds(70f);
        Assert.Equal(0, Keeper.SaveCount);
        Assert.InRange(Keeper.PlaySecondsSinceSave, played, played + 0.1f);

        views.Click(views.Pause.SceneObject, "Quit");
        Assert.True(host.QuitRequested);
        host.RaiseQuitting(); // what the app does once its loop has stopped
        Assert.Equal(1, Keeper.SaveCount);
        Assert.Equal(8, new SaveStore(views.Game.Data.Path).Load(SavedPlayerData.Key, new SavedPlayerData()).Experience);
    }

    [Theory]
    [InlineData("challenge")]
    [InlineData("results screen")]
    [InlineData("loading")]
    public void NothingIsSavedWhereTheLevelDoesNotSave(string where)
    {
        var host = game.BootToBall();
        Ball.ExperienceController.AddExperience(6);
        var account = GameManager.Instance!.PlayerAccount;
        switch (where)
        {
            case "challenge":
                FlowFixture.Loader.LoadChallenge(0, true);
                Assert.True(host.RunUntil(() => !FlowFixture.Loader.IsLoading && FlowFixture.Controller.LevelReferences.Player != null, 600));
                Assert.True(FlowFixture.Controller.IsChallenge);
                Ball.ExperienceController.AddExperience(9);
                break;
            case "results screen":
                FlowFixture.Controller.WinLevel();
                break;
            case "loading":
                FlowFixture.Loader.ReloadLevel(false);
                Assert.True(FlowFixture.Loader.IsLoading);
                break;
        }
        host.RunSeconds(where == "loading" ? 0.2f : 61f);
        if (where == "loading") Assert.True(FlowFixture.Loader.IsLoading);
        Assert.False(Keeper.TrySave());
        host.RaiseFocusLost();
        host.RaiseQuitting();
        Assert.Equal(0, Keeper.SaveCount);
        Assert.False(File.Exists(account.Storage.Saves.PathOf(SavedPlayerData.Key)) && OnDisk().Experience != 0);
    }
}
