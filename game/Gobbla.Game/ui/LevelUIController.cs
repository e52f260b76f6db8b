using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The level's interface, cloned from the game config's template at level start: the upgrade panel before play,
/// the timer of the countdown and the results screen.
/// </summary>
public sealed class LevelUIController : Behaviour
{
    /// <summary>The panel that sells the level's upgrades before play.</summary>
    [EditorField] ULevelUpgrades? levelUpgrades;
    /// <summary>The views of the level's rules (the countdown).</summary>
    [EditorField] ULevelRules? levelRules;
    /// <summary>The results screen.</summary>
    [EditorField] UWin? winScreen;

    bool isChallenge;

    public bool IsChallenge => isChallenge;

    public ULevelUpgrades? LevelUpgrades => levelUpgrades;

    public ULevelRules? LevelRules => levelRules;

    public UWin? WinScreen => winScreen;

    /// <summary>Called by the level controller once the level is set up, before it may start gameplay at once.</summary>
    public void Initialize(bool challenge)
    {
        isChallenge = challenge;
        levelUpgrades?.Initialize();
        levelRules?.Initialize();
    }

    /// <summary>Called by the level controller on a win.</summary>
    public void ActivateWinScreen(ISetStarsCountData? setStarsCountData) => winScreen?.Activate(isChallenge, setStarsCountData);
}
