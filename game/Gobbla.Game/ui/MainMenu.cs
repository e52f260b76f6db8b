using Gobbla.MainMenu.UIElements;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.MainMenu;

/// <summary>
/// Opens the main menu's scope: registers the menu's controller and injects the whole menu (its views, the level and
/// challenge buttons) before any of it runs.
/// </summary>
public sealed class MainMenuDependencyScope : DependencyScopeHandler
{
    /// <summary>The menu's controller, registered in the menu's scope for the views to find.</summary>
    [EditorField] MainMenuController? mainMenuController;

    public MainMenuDependencyScope()
    {
        injectDependenciesInChildren = true;
    }

    protected override void RegisterDependencies()
    {
        if (mainMenuController != null) objectRegistrator.Register(mainMenuController);
    }
}

/// <summary>
/// The main menu: a grid of levels with their stars, a panel of challenges grouped by level, the stars earned over the
/// whole game, and a big Play button for the current level. It switches between the level and the challenge selection.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly GameConfig gameConfig = null!;
    [Inject] readonly LevelLoader levelLoader = null!;

    /// <summary>The grid of level buttons, shown when the menu opens.</summary>
    [EditorField] ULevelSelection? levelSelection;

    /// <summary>The panel of challenge buttons grouped by level, shown over the level selection.</summary>
    [EditorField] UChallengeSelection? challengeSelection;

    /// <summary>Optional: names the level the Play button starts ("Level 2 · Meadow").</summary>
    [EditorField] Label? playLevelText;

    bool isSetUp;

    public ULevelSelection? LevelSelection => levelSelection;

    public UChallengeSelection? ChallengeSelection => challengeSelection;

    // The scope handler opens the scope and injects the menu in its own first-frame hook, which runs first (-10000),
    // so the set-up waits for this one rather than the enable hook.
    protected override void Start()
    {
        if (isSetUp) return;
        isSetUp = true;
        var savedLevels = playerAccount.SavedLevelsData;
        var containers = gameConfig.LevelDataContainers;
        levelSelection?.Initialize(savedLevels, containers);
        challengeSelection?.Initialize(containers, savedLevels);
        if (playLevelText != null) playLevelText.Text = PlayLevelCaption(containers);
        OpenLevelSelection();
    }

    string PlayLevelCaption(LevelDataContainer[] containers)
    {
        if (containers.Length == 0) return "";
        int index = levelLoader.CurrentLevelIndex;
        string name = containers[index].LevelName;
        return string.IsNullOrEmpty(name) ? "Level " + (index + 1) : "Level " + (index + 1) + " · " + name;
    }

    /// <summary>Shows the level selection and hides the challenge selection.</summary>
    public void OpenLevelSelection()
    {
        SetShown(levelSelection, true);
        SetShown(challengeSelection, false);
    }

    /// <summary>Shows the challenge selection and hides the level selection.</summary>
    public void OpenChallengeSelection()
    {
        SetShown(challengeSelection, true);
        SetShown(levelSelection, false);
    }

    static void SetShown(Component? view, bool shown)
    {
        if (view != null && view.SceneObject.ActiveSelf != shown) view.SceneObject.SetActive(shown);
    }

    /// <summary>Bound to the settings button: opens the settings over the menu.</summary>
    public void OpenSettings() => Gobbla.UIElements.USettingsPanel.OpenIn(Scene);

    /// <summary>Bound to the Play button: starts the current level afresh.</summary>
    public void Play() => levelLoader.LoadLevel(playerAccount.CurrentLevel.Value);
}
