/*
 * Turns requests for the menu, a level or a challenge into one routine at a time on the owner
 * component, with isLoading as the shared lock that refuses overlapping requests. Levels and
 * challenges both go through ProcessLoading and differ only in the callbacks they pass: one sets
 * up the clone's LevelController, the other sends the start event. The menu has its own shorter
 * routine, because its template is already at hand. Problems found before or during a level or
 * challenge load end in Fail, which releases the lock and lifts the cover. The level to play comes
 * from the player account, wrapped into the range of the config's list.
 */
using System.Collections;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// Swaps what is played (the main menu, a level or a challenge) behind the fade: cover, destroy the old clone,
/// load the template by reference, clone it, hand it its saved record, uncover, report the start.
/// </summary>
public sealed class LevelLoader : BaseComponent<GameManager>
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly TimeScaleManager timeScaleManager = null!;
    [Inject] readonly GameConfig gameConfig = null!;

    [EditorField] SceneObject? mainMenuTemplate;
    [EditorField] UIElements.UFadeTransitionProcessor? fadeTransitionProcessor;

    /// <summary>
    /// Set when a level or challenge load begins, even one that then fails; loading the menu leaves
    /// it alone. ReloadChallenge depends on it.
    /// </summary>
    AssetReference? lastLoadedAssetReference;
    SceneObject? spawnedObject;
    /// <summary>
    /// Set by both loading routines, and cleared in their finally blocks and in Fail.
    /// </summary>
    bool isLoading;
    string? loadError;

    /// <summary>Raised with the message when a level or challenge cannot be loaded; the cover is lifted first.</summary>
    public GameEvent<string> OnLoadFailedEvent { get; } = new();

    /// <summary>Levels and challenges won in this run.</summary>
    public int WonCount { get; private set; }

    /// <summary>A level or challenge was won (its results screen shows).</summary>
    public void CountWin() => WonCount++;

    /// <summary>Why the last load failed; null after a load that worked.</summary>
    public string? LoadError => loadError;

    /// <summary>The clone currently played (menu, level or challenge).</summary>
    public SceneObject? SpawnedObject => spawnedObject;

    public AssetReference? LastLoadedAssetReference => lastLoadedAssetReference;

    public bool IsLoading => isLoading;

    public UIElements.UFadeTransitionProcessor? Fade => fadeTransitionProcessor;

    /// <summary>For set-ups built in code: the menu template and the fade.</summary>
    public void Configure(SceneObject? menuTemplate, UIElements.UFadeTransitionProcessor? fade)
    {
        mainMenuTemplate = menuTemplate;
        fadeTransitionProcessor = fade;
    }

    int LevelCount => gameConfig.LevelDataContainers.Length;

    /// <summary>The index of the level played: the stored current level modulo the number of levels.</summary>
    public int CurrentLevelIndex => LevelCount == 0 ? 0 : ((playerAccount.CurrentLevel.Value % LevelCount) + LevelCount) % LevelCount;

    /// <summary>
    /// With useGameLoop false nothing is loaded: the cover is simply removed from whatever the
    /// scene already holds.
    /// </summary>
    public void StartGame(bool useGameLoop)
    {
        if (!useGameLoop)
        {
            fadeTransitionProcessor?.ImmediatelyUnfade();
            return;
        }
        fadeTransitionProcessor?.ImmediatelyFade();
        // Passing false keeps the saved player data, so progress inside a level can be resumed.
        if (!TryLoadMainMenu()) ReloadLevel(false);
    }

    /// <summary>A returning player with no progress inside a level sees the menu; everyone else goes into the level.</summary>
    public bool TryLoadMainMenu()
    {
        if (playerAccount.SavedLevelsData.MaxAchievedLevelNumber > 0 && !playerAccount.SavedPlayerData.IsConsistSavedData)
        {
            LoadMainMenu();
            // True means the menu was chosen, even if LoadMainMenu refused because a load was
            // running.
            return true;
        }
        return false;
    }

    public void LoadMainMenu()
    {
        if (RefuseWhileLoading("the main menu")) return;
        StartRoutine(ProcessLoadingMainMenu());
    }

    public void LoadLevel(int levelNumber)
    {
        if (RefuseWhileLoading("level " + levelNumber)) return;
        // Written only after the busy check, so a refused request leaves the stored level
        // unchanged. The number counts from 0 and is stored without wrapping.
        playerAccount.CurrentLevel.Value = levelNumber;
        ReloadLevel(true);
    }

    public void ReloadLevel(bool clearPlayerData)
    {
        if (RefuseWhileLoading("the current level")) return;
        if (LevelCount == 0)
        {
            Fail("The game config lists no levels: there is nothing to load.");
            return;
        }
        if (clearPlayerData) ClearPlayerData();
        // Copied before the load starts, so the start event reports this number even if the
        // account's level changes meanwhile.
        int storedLevel = playerAccount.CurrentLevel.Value;
        // The stored level may run past the list. With 5 levels, a stored 7 gives index 2, while
        // the start event still reports 8; a stored -1 gives index 4.
        int index = CurrentLevelIndex;
        var container = gameConfig.LevelDataContainers[index];
        if (container == null || !container.LevelReference.IsSet)
        {
            Fail($"Level {index + 1} cannot be loaded: its entry in the game config has no level data." + ProblemsNaming($"levelDataContainers[{index}]"));
            return;
        }
        StartRoutine(ProcessLoading(container.LevelReference, true,
            clone =>
            {
                var controller = clone.GetComponent<LevelController>();
                if (controller == null)
                {
                    // The callback only returns here: the clone stays in play, the cover is lifted
                    // and the start event is still sent.
                    Log.Error($"Spawned object: {clone.Name} does not contain LevelController component!");
                    return;
                }
                // Looked up by the wrapped index, so stored levels 2 and 7 share one record when
                // there are 5 levels. Without a record, InitializeAsLevel is not called.
                if (playerAccount.SavedLevelsData.TryGetSavedLevelDataByLevelNumber(index, out var savedLevelData))
                    controller.InitializeAsLevel(savedLevelData);
            },
            () => AnalyticsManager.SendStartLevelEvent(storedLevel + 1)));
    }

    public void LoadChallenge(int challengeNumber, bool isLoadedFromLevel)
    {
        if (TryGetChallengeReferenceAndSavedDataByNumber(challengeNumber, out var reference, out var saved))
            LoadChallenge(reference, saved, isLoadedFromLevel);
    }

    public void LoadChallenge(AssetReference challengeReference, SavedChallengeData? savedChallengeData, bool isLoadedFromLevel)
    {
        if (RefuseWhileLoading("a challenge")) return;
        // Stays null when the reference is not found in the config's levels; the challenge then
        // loads without a start event.
        Action? onComplete = null;
        if (LevelDataExtensions.TryGetLevelNumberAndChallengeNumberFromContainers(gameConfig.LevelDataContainers, challengeReference, out int level, out int challenge))
            onComplete = () => AnalyticsManager.SendStartChallengeEvent(level + 1, challenge + 1);
        // Passing false means this load does not turn player data saving back on after
        // ProcessLoading has turned it off.
        StartRoutine(ProcessLoading(challengeReference, false,
            clone =>
            {
                var controller = clone.GetComponent<LevelController>();
                if (controller == null)
                {
                    Log.Error($"Spawned object: {clone.Name} does not contain LevelController component!");
                    return;
                }
                controller.InitializeAsChallenge(savedChallengeData, isLoadedFromLevel);
            },
            onComplete));
    }

    public void ReloadChallenge(SavedChallengeData? savedChallengeData, bool isLoadedFromLevel)
    {
        if (lastLoadedAssetReference != null) LoadChallenge(lastLoadedAssetReference, savedChallengeData, isLoadedFromLevel);
    }

    /// <summary>
    /// This query is not silent: asking for a number outside the current level's list logs an
    /// error.
    /// </summary>
    public bool CanLoadChallenge(int challengeNumber) => TryGetChallengeReferenceAndSavedDataByNumber(challengeNumber, out _, out _);

    /// <summary>
    /// The number counts from 0 within the current level. False has two forms: with no such
    /// challenge both results are null and an error is logged; with a challenge but no saved
    /// record, the reference is set and nothing is logged here.
    /// </summary>
    public bool TryGetChallengeReferenceAndSavedDataByNumber(int challengeNumber, out AssetReference challengeReference, out SavedChallengeData savedChallengeData)
    {
        int level = CurrentLevelIndex;
        if (LevelCount > 0)
        {
            // A missing config entry counts as a level with no challenges.
            var refs = gameConfig.LevelDataContainers[level]?.ChallengeLevelReferences ?? [];
            if (challengeNumber >= 0 && challengeNumber < refs.Length && refs[challengeNumber] is { } found)
            {
                challengeReference = found;
                return playerAccount.SavedLevelsData.TryGetSavedChallengeDataByLevelAndChallengeNumber(level, challengeNumber, out savedChallengeData);
            }
        }
        Log.Error("Challenge reference with number:" + challengeNumber + " does not exist in " + level + " level");
        challengeReference = null!;
        savedChallengeData = null!;
        return false;
    }

    public LevelDataContainer? GetCurrentLevelDataContainer() => LevelCount == 0 ? null : gameConfig.LevelDataContainers[CurrentLevelIndex];

    public void ClearPlayerData()
    {
        playerAccount.SavedPlayerData.Clear();
        playerAccount.SavePlayerData();
    }

    // A load requested while another runs would leave two clones in play, so it is refused.
    bool RefuseWhileLoading(string what)
    {
        if (!isLoading) return false;
        Log.Warning($"Cannot load {what} while another load is running; the request is ignored.");
        return true;
    }

    ContentLibrary? Library => OwnerComponent.Scene.Host?.Content;

    IEnumerator ProcessLoading(AssetReference assetReference, bool isSavingEnabled, Action<SceneObject>? onInstantiated, Action? onComplete)
    {
        isLoading = true;
        loadError = null;
        // the busy flag is cleared however the load ends, so that a failed load never blocks the next one
        try
        {
            lastLoadedAssetReference = assetReference;
            // Saving is off from before the cover closes until the new clone has been set up, so
            // it spans the removal of the old clone.
            playerAccount.SavedPlayerData.DisableSaving();
            // Waits for the full cover, so the swap below happens out of sight.
            if (fadeTransitionProcessor != null) yield return fadeTransitionProcessor.ProcessFade(false);

            var scene = OwnerComponent.Scene;
            // The old clone may already have been destroyed elsewhere, hence the check.
            if (SceneObject.Exists(spawnedObject)) scene.Destroy(spawnedObject);
            spawnedObject = null;

            SceneObject? template = null;
            string? failure = null;
            var library = Library;
            if (library == null) failure = "No content library is open: levels cannot be loaded.";
            else
            {
                // Remembers where the problem list ends now, so a failure message quotes only
                // problems added by this load.
                int problemsBefore = library.Problems.Count;
                var load = library.LoadAsync(assetReference);
                // A load that is already done is used at once, without waiting.
                if (!load.IsDone) yield return load;
                template = load.Template;
                if (template == null) failure = DescribeFailure(library, assetReference, problemsBefore);
            }
            // Puts at least one frame between destroying the old clone and creating the new one.
            yield return null;

            if (template != null)
            {
                var clone = scene.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
                spawnedObject = clone;
                // Runs in the same step as the cloning, with no yield between them, and before
                // saving is enabled again.
                onInstantiated?.Invoke(clone);
            }
            // Also reached after a failed load, so a level that could not be loaded does not leave
            // saving off.
            if (isSavingEnabled) playerAccount.SavedPlayerData.EnableSaving();
            timeScaleManager.Reset();
            if (failure != null)
            {
                Fail(failure);
                yield break;
            }
            if (fadeTransitionProcessor != null) yield return fadeTransitionProcessor.ProcessUnfade(false);
            // Cleared before the callback, so code run by it already sees IsLoading as false. Only
            // a successful load gets here.
            isLoading = false;
            onComplete?.Invoke();
        }
        finally
        {
            isLoading = false;
        }
    }

    /// <summary>The content problems whose field or file names <paramref name="what"/>, one a line.</summary>
    string ProblemsNaming(string what)
    {
        // Each match is put after a line break, so the result can be appended straight to a
        // message. The closing bracket in the searched text matters: levelDataContainers[1] does
        // not match levelDataContainers[10].
        var text = "";
        if (Library is not { } library) return text;
        foreach (var problem in library.Problems)
            if (problem.Field.Contains(what, StringComparison.Ordinal) || problem.File.Contains(what, StringComparison.Ordinal)) text += "\n" + problem;
        return text;
    }

    static string DescribeFailure(ContentLibrary library, AssetReference reference, int problemsBefore)
    {
        var message = $"The level \"{reference}\" could not be loaded.";
        var problems = library.Problems;
        int shown = 0;
        // Quotes at most four problems to keep the message short: with 3 before the load and 9
        // after, it lists indexes 3 to 6.
        for (int i = problemsBefore; i < problems.Count && shown < 4; i++, shown++) message += "\n" + problems[i];
        return message;
    }

    /// <summary>A load that cannot go on: the cover is lifted and the problem is shown (and logged).</summary>
    void Fail(string message)
    {
        Log.Error(message);
        // The state is settled before the event is raised, so listeners find LoadError filled,
        // IsLoading false and the screen uncovered.
        loadError = message;
        isLoading = false;
        timeScaleManager.Reset();
        fadeTransitionProcessor?.ImmediatelyUnfade();
        OnLoadFailedEvent.Raise(message);
    }

    IEnumerator ProcessLoadingMainMenu()
    {
        isLoading = true;
        try
        {
            if (fadeTransitionProcessor != null) yield return fadeTransitionProcessor.ProcessFade(false);
            loadError = null;
            var scene = OwnerComponent.Scene;
            if (SceneObject.Exists(spawnedObject)) scene.Destroy(spawnedObject);
            // Without a menu template the old clone is still removed, spawnedObject becomes null
            // and the cover lifts on no clone.
            spawnedObject = mainMenuTemplate != null ? scene.Instantiate(mainMenuTemplate, mainMenuTemplate.Transform.Position, mainMenuTemplate.Transform.Rotation) : null;
            timeScaleManager.Reset();
            if (fadeTransitionProcessor != null) yield return fadeTransitionProcessor.ProcessUnfade(false);
        }
        finally
        {
            isLoading = false;
        }
    }
}
