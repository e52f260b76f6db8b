using System.Collections;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The results screen: it slows the game almost to a stop, fades in on real time, shows the stars and the objects
/// collected, and offers the way on: next level, or back from a challenge or into a retry of it. The first button
/// that acts wins; the others do nothing after it.
/// </summary>
public sealed class UWin : Behaviour
{
    public const float WinTimeScale = 0.005f;
    const float ChallengeFadeDelay = 1.3f;
    const float FadeDuration = 0.6f;

    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly TimeScaleManager timeScaleManager = null!;

    /// <summary>The whole screen, hidden until a win.</summary>
    [EditorField] SceneObject? rootObject;
    /// <summary>Fades the screen in and keeps it locked until it is fully shown.</summary>
    [EditorField] CanvasGroup? rootCanvasGroup;
    /// <summary>The collected count on the level's panel and on the challenge's panel.</summary>
    [EditorField] Label? itemsCollectedText;
    [EditorField] Label? itemsCollectedText2;
    /// <summary>The level's name on the two panels.</summary>
    [EditorField] Label? levelNameText;
    [EditorField] Label? levelNameText2;
    /// <summary>Three stars on each panel, given the filled sprite up to the rating.</summary>
    [EditorField] Image[] starImages = [];
    [EditorField] Image[] starImages2 = [];
    /// <summary>The panel of a normal level (with the next button).</summary>
    [EditorField] SceneObject? levelObject;
    /// <summary>The panel of a challenge.</summary>
    [EditorField] SceneObject? challengeObject;
    [EditorField] SceneObject? challengeContinueButtonObject;
    [EditorField] SceneObject? challengeExitButtonObject;
    [EditorField] SceneObject? challengeRetryButtonObject;
    [EditorField] Sprite? filledStarSprite;

    bool isActivated;
    bool isNextButtonActivated;
    ISetStarsCountData? setStarsCountData;
    int starCount;
    Routine? fadeRoutine;
    Tween fadeTween;

    public bool IsActivated => isActivated;

    /// <summary>A button has acted: the screen does nothing more.</summary>
    public bool HasActed => isNextButtonActivated;

    public int StarCount => starCount;

    public SceneObject? RootObject => rootObject;

    public CanvasGroup? RootCanvasGroup => rootCanvasGroup;

    public IReadOnlyList<Image> StarImages => starImages;

    public IReadOnlyList<Image> ChallengeStarImages => starImages2;

    public Sprite? FilledStarSprite => filledStarSprite;

    protected override void Awake()
    {
        if (!isActivated) rootObject?.SetActive(false);
    }

    /// <summary>Shows the screen for this level or challenge; once.</summary>
    public void Activate(bool isChallenge, ISetStarsCountData? starsCountData)
    {
        if (isActivated) return;
        isActivated = true;
        setStarsCountData = starsCountData;
        fadeRoutine = StartRoutine(FadeIn(isChallenge));
        Fill();
        timeScaleManager.SetNewScale(WinTimeScale);
        levelObject?.SetActive(!isChallenge);
        challengeObject?.SetActive(isChallenge);
        if (!isChallenge) return;
        bool allStars = starCount == 3;
        challengeContinueButtonObject?.SetActive(allStars);
        challengeExitButtonObject?.SetActive(!allStars);
        challengeRetryButtonObject?.SetActive(!allStars);
    }

    void Fill()
    {
        var rating = levelController.StarRatingHandler;
        starCount = rating.GetCurrentStarRating();
        FillStars(starImages);
        FillStars(starImages2);
        if (rating.GetCurrentStarRatingComponent() is StarRatingByCollectablesAmount byAmount)
        {
            var text = "Items collected: <sprite=0> " + byAmount.CollectedCollectablesAmount + "/" + byAmount.TotalCollectablesAmountFor3Stars;
            if (itemsCollectedText != null) itemsCollectedText.Text = text;
            if (itemsCollectedText2 != null) itemsCollectedText2.Text = text;
        }
        string name = levelController.LevelName;
        if (!string.IsNullOrEmpty(name))
        {
            if (levelNameText != null) levelNameText.Text = name;
            if (levelNameText2 != null) levelNameText2.Text = name;
        }
    }

    void FillStars(Image[] images)
    {
        for (int i = 0; i < starCount && i < images.Length; i++)
            if (images[i] != null) images[i].Sprite = filledStarSprite;
    }

    // on real time: the game itself runs at a crawl meanwhile
    IEnumerator FadeIn(bool isChallenge)
    {
        if (rootCanvasGroup != null)
        {
            rootCanvasGroup.Alpha = 0f;
            rootCanvasGroup.Interactable = false;
        }
        rootObject?.SetActive(true);
        if (isChallenge) yield return new WaitForSecondsRealtime(ChallengeFadeDelay);
        if (rootCanvasGroup != null)
        {
            var group = rootCanvasGroup;
            fadeTween = Scene.Host!.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeDuration)
                .SetEase(Ease.Linear).SetUpdate(true).SetTarget(group);
            yield return fadeTween;
            group.Interactable = true;
        }
        fadeRoutine = null;
    }

    /// <summary>Bound to the next button of a normal level.</summary>
    public void OnNextButtonClick()
    {
        if (isNextButtonActivated) return;
        isNextButtonActivated = true;
        AnalyticsManager.SendWinLevelEvent();
        if (setStarsCountData != null)
        {
            setStarsCountData.TrySetStarCount(starCount);
            playerAccount.SavedLevelsData.Save();
        }
        playerAccount.SavedPlayerData.Clear();
        playerAccount.SavePlayerData();
        playerAccount.CurrentLevel.Value += 1;
        playerAccount.SavedLevelsData.SetMaxAchievedLevelNumber(playerAccount.CurrentLevel.Value);
        timeScaleManager.Reset();
        if (!levelLoader.TryLoadMainMenu()) levelLoader.ReloadLevel(true);
    }

    /// <summary>Bound to the continue button of a challenge (and to its exit button, which leads back the same way).</summary>
    public void OnContinueButtonAfterChallengeClick()
    {
        if (isNextButtonActivated) return;
        isNextButtonActivated = true;
        if (setStarsCountData != null)
        {
            setStarsCountData.TrySetStarCount(starCount);
            playerAccount.SavedLevelsData.Save();
        }
        AnalyticsManager.SendWinChallengeEvent(starCount);
        timeScaleManager.Reset();
        if (levelController.IsLoadedFromOtherLevel) levelLoader.ReloadLevel(false);
        else if (!levelLoader.TryLoadMainMenu()) levelLoader.ReloadLevel(true);
    }

    /// <summary>Bound to the retry button of a challenge.</summary>
    public void OnRetryChallengeButtonClick()
    {
        if (isNextButtonActivated) return;
        if (setStarsCountData is not SavedChallengeData challengeData)
        {
            Log.Error("Cannot retry challenge");
            OnContinueButtonAfterChallengeClick();
            return;
        }
        isNextButtonActivated = true;
        challengeData.TrySetStarCount(starCount);
        playerAccount.SavedLevelsData.Save();
        AnalyticsManager.SendWinChallengeEvent(starCount);
        AnalyticsManager.SendRetryChallengeEvent();
        levelLoader.ReloadChallenge(challengeData, levelController.IsLoadedFromOtherLevel);
    }

    protected override void OnDestroy()
    {
        if (fadeTween.IsActive) fadeTween.Kill();
        if (fadeRoutine != null) StopRoutine(fadeRoutine);
    }
}
