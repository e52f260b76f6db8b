using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>Rates a level's result with 0 to 3 stars.</summary>
public abstract class BaseStarRatingComponent
{
    public abstract int GetCurrentStarRating();
}

/// <summary>Stars by the number of objects collected: thresholds for one, two and three stars.</summary>
public sealed class StarRatingByCollectablesAmount : BaseStarRatingComponent
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly CollectablesManager collectablesManager = null!;

    /// <summary>Objects needed for 3 stars; also the full length of the challenge progress bar.</summary>
    [EditorField] int amountFor3Stars = 30;
    /// <summary>Objects needed for 2 stars.</summary>
    [EditorField] int amountFor2Stars = 20;
    /// <summary>Objects needed for 1 star.</summary>
    [EditorField] int amountFor1Star = 10;

    bool warnedZeroShare;

    public int TotalCollectablesAmountFor1Star => amountFor1Star;

    public int TotalCollectablesAmountFor2Stars => amountFor2Stars;

    public int TotalCollectablesAmountFor3Stars => amountFor3Stars;

    /// <summary>
    /// In a challenge, the objects collected since it was loaded; in a level, every distinct saved object collected
    /// since the level began (delivered ones too), as the player's record holds them.
    /// </summary>
    public int CollectedCollectablesAmount
    {
        get
        {
            if (levelController != null && levelController.IsChallenge) return collectablesManager?.CollectedThisSessionAmount ?? 0;
            return playerAccount?.SavedPlayerData.CollectedCollectables.Count ?? 0;
        }
    }

    /// <summary>For set-ups built in code.</summary>
    public void SetThresholds(int oneStar, int twoStars, int threeStars)
    {
        amountFor1Star = oneStar;
        amountFor2Stars = twoStars;
        amountFor3Stars = threeStars;
    }

    public override int GetCurrentStarRating()
    {
        int c = CollectedCollectablesAmount;
        if (c >= amountFor3Stars) return 3;
        if (c >= amountFor2Stars) return 2;
        if (c >= amountFor1Star) return 1;
        return 0;
    }

    /// <summary>
    /// How far <paramref name="collected"/> is toward the three-star amount, from 0 to 1. A three-star amount of 0
    /// or less counts as reached (1), and says so once, rather than dividing by zero.
    /// </summary>
    public float GetShare(int collected)
    {
        if (amountFor3Stars <= 0)
        {
            if (!warnedZeroShare)
            {
                warnedZeroShare = true;
                Log.Warning($"The star rating of {levelController?.Name ?? "this level"} needs {amountFor3Stars} objects for three stars; its progress counts as full.");
            }
            return 1f;
        }
        return Math.Clamp((float)collected / amountFor3Stars, 0f, 1f);
    }

    /// <summary>Where a threshold sits along the three-star bar, from 0 to 1 (1 when the bar has no length).</summary>
    public float GetThresholdShare(int threshold) => GetShare(threshold);
}

/// <summary>The level's star rating in use.</summary>
public sealed class StarRatingHandler
{
    /// <summary>Stars by the number of objects collected.</summary>
    [EditorField] StarRatingByCollectablesAmount collectablesAmount = new();

    BaseStarRatingComponent? currentStarRatingComponent;

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(collectablesAmount);
        currentStarRatingComponent = collectablesAmount;
    }

    public StarRatingByCollectablesAmount CollectablesAmount => collectablesAmount;

    public BaseStarRatingComponent GetCurrentStarRatingComponent() => currentStarRatingComponent ?? collectablesAmount;

    public int GetCurrentStarRating() => GetCurrentStarRatingComponent().GetCurrentStarRating();
}
