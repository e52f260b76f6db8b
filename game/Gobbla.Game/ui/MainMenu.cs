using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.MainMenu;

/// <summary>Opens the main menu's scope: the menu's own services, and the menu injected before it runs.</summary>
public sealed class MainMenuDependencyScope : DependencyScopeHandler
{
    [EditorField] MainMenuController? mainMenuController;

    protected override void RegisterDependencies()
    {
        if (mainMenuController != null) objectRegistrator.Register(mainMenuController);
    }
}

/// <summary>The main menu: for now, the level reached and a button that plays it.</summary>
public sealed class MainMenuController : Behaviour
{
    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;

    [EditorField] Label? levelLabel;

    protected override void Start()
    {
        if (levelLabel != null) levelLabel.Text = "Level " + (playerAccount.CurrentLevel.Value + 1);
    }

    /// <summary>Bound to the play button: loads the current level afresh.</summary>
    public void Play() => levelLoader.LoadLevel(playerAccount.CurrentLevel.Value);
}
