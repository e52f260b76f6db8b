using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The level's interface, cloned from the game config's template at level start: the upgrade panel before play,
/// the timer of the countdown and the results screen.
/// </summary>
public sealed class LevelUIController : Behaviour
{
    bool isChallenge;

    public bool IsChallenge => isChallenge;

    /// <summary>Called by the level controller once the level is set up.</summary>
    public void Initialize(bool challenge)
    {
        isChallenge = challenge;
    }

    /// <summary>Called by the level controller on a win.</summary>
    public void ActivateWinScreen(ISetStarsCountData? setStarsCountData)
    {
    }
}
