using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// Keeps the level in progress on disk beyond the moments the level saves at anyway: when the app quits (the window
/// closed, Quit in the pause panel, the end of a run of frames), when the window loses the focus, and after every
/// <see cref="AutosaveInterval"/> seconds of play, so that a crash or a kill loses at most that much. It saves through
/// <see cref="LevelController.Save"/>, and only where the level may save: not during a load, not in a challenge (the
/// player record's saving switch is off then), not on the results screen. Play time is real time while the level is
/// played: it stands still on the upgrade panel, while paused and while loading, and starts afresh with each level.
/// </summary>
public sealed class ProgressKeeper : BaseComponent<GameManager>, IDisposable
{
    /// <summary>Seconds of play between two saves.</summary>
    public const float AutosaveInterval = 60f;

    PlayerAccount playerAccount = null!;
    LevelLoader levelLoader = null!;
    Host? host;
    Clock clock = null!;
    readonly Action onUpdate;
    readonly Action<Host> onQuitting;
    readonly Action<Host> onFocusLost;

    SceneObject? watchedObject;
    LevelController? watchedLevel;
    float playSeconds;

    public ProgressKeeper()
    {
        onUpdate = Tick;
        onQuitting = _ => TrySave();
        onFocusLost = _ => TrySave();
    }

    /// <summary>Seconds of play since the last save made here (or since the level began).</summary>
    public float PlaySecondsSinceSave => playSeconds;

    /// <summary>Saves made here in this run.</summary>
    public int SaveCount { get; private set; }

    public void Initialize(GameManager owner, PlayerAccount account, LevelLoader loader)
    {
        InitializeBaseComponent(owner);
        playerAccount = account;
        levelLoader = loader;
        clock = owner.Scene.Clock;
        host = owner.Scene.Host;
        if (host != null)
        {
            host.Quitting -= onQuitting;
            host.Quitting += onQuitting;
            host.FocusLost -= onFocusLost;
            host.FocusLost += onFocusLost;
        }
        UpdateTransmitter.OnUpdate.Remove(onUpdate);
        UpdateTransmitter.OnUpdate.Add(onUpdate);
    }

    void Tick()
    {
        var level = PlayedLevel();
        if (level == null || !level.IsGameplayStarted || IsPaused(level)) return;
        if (!CanSave(level)) return;
        playSeconds += clock.UnscaledDeltaTime;
        if (playSeconds >= AutosaveInterval) Save(level);
    }

    /// <summary>Saves the level played now if it may save; true when it did.</summary>
    public bool TrySave()
    {
        var level = PlayedLevel();
        if (level == null || !CanSave(level)) return false;
        Save(level);
        return true;
    }

    void Save(LevelController level)
    {
        playSeconds = 0f;
        SaveCount++;
        level.Save();
    }

    // the pause last enabled may be another run's (tests run many hosts): only this level's own counts
    static bool IsPaused(LevelController level) => PauseController.Current is { IsPaused: true } pause && pause.Scene == level.Scene;

    bool CanSave(LevelController level) =>
        !levelLoader.IsLoading && !level.IsChallenge && !level.IsLevelEnded && level.LevelReferences.Player != null
        && playerAccount.IsInitialized && !playerAccount.SavedPlayerData.IsSavingDisabled;

    // the controller is looked up once per clone played, not every frame
    LevelController? PlayedLevel()
    {
        var spawned = levelLoader.SpawnedObject;
        if (!ReferenceEquals(spawned, watchedObject))
        {
            watchedObject = spawned;
            watchedLevel = SceneObject.Exists(spawned) ? spawned!.GetComponent<LevelController>() : null;
            playSeconds = 0f;
        }
        return Component.Exists(watchedLevel) ? watchedLevel : null;
    }

    public void Dispose()
    {
        UpdateTransmitter.OnUpdate.Remove(onUpdate);
        if (host == null) return;
        host.Quitting -= onQuitting;
        host.FocusLost -= onFocusLost;
    }
}
