/*
 * Works out the top view afresh on each call by testing the loader, then the spawned object, then
 * its level; the first match wins, so the order of the tests is the priority.
 */
using Gobbla.Level;
using Gobbla.MainMenu;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>Which view is on top, by name: what a player would say they are looking at.</summary>
public static class GameScreen
{
    public const string Loading = "loading";
    public const string Error = "error";
    public const string Menu = "menu";
    public const string Paused = "paused";
    public const string Win = "win";
    public const string Upgrades = "upgrades";
    public const string Play = "play";

    public static string Current()
    {
        var loader = GameManager.Instance?.LevelLoader;
        if (loader == null) return Loading;
        if (loader.LoadError != null) return Error;
        if (loader.IsLoading) return Loading;
        var spawned = loader.SpawnedObject;
        if (spawned == null) return Loading;
        if (spawned.GetComponent<MainMenuController>() != null) return Menu;
        // A pause counts only when it belongs to the spawned object's scene; tested before the
        // level's end, it hides a win.
        if (PauseController.Current is { IsPaused: true } pause && pause.Scene == spawned.Scene) return Paused;
        var level = spawned.GetComponent<LevelController>();
        if (level == null) return Play;
        if (level.IsLevelEnded) return Win;
        // Without upgrades to offer, a level not yet started already reads as play.
        if (!level.IsGameplayStarted && level.HasUpgradesToOffer) return Upgrades;
        return Play;
    }
}
