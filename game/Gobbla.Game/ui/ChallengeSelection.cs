using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.MainMenu.UIElements;

/// <summary>
/// The panel of challenges: one group per level that has challenges, made from <see cref="levelChallengesTemplate"/>
/// through the menu's injecting instantiator, and a close button back to the level selection.
/// </summary>
public sealed class UChallengeSelection : Behaviour
{
    [Inject] readonly MainMenuController mainMenuController = null!;
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;

    /// <summary>The parent of the groups.</summary>
    [EditorField] RectTransform? rootLevelChallenges;

    /// <summary>The layout that stacks the groups; enabled once they are made.</summary>
    [EditorField] LayoutGroup? layoutGroup;

    /// <summary>The group cloned for each level with challenges.</summary>
    [EditorField] ULevelChallenges? levelChallengesTemplate;

    /// <summary>Optional: shown instead of the groups when no level has challenges.</summary>
    [EditorField] SceneObject? noChallengesObject;

    readonly List<ULevelChallenges> groups = new();

    /// <summary>The groups made by the last set-up, in level order.</summary>
    public IReadOnlyList<ULevelChallenges> Groups => groups;

    public void Initialize(LevelDataContainer[] containers, SavedLevelsDataController savedLevels)
    {
        foreach (var group in groups)
            if (Exists(group)) Scene.Destroy(group.SceneObject);
        groups.Clear();

        var parent = rootLevelChallenges != null ? rootLevelChallenges.Transform : Transform;
        for (int k = 0; k < containers.Length; k++)
        {
            var container = containers[k];
            if (container.ChallengeLevelReferences.Length == 0) continue;
            savedLevels.TryGetSavedLevelDataByLevelNumber(k, out var savedLevel);
            var group = objectInstantiator.Instantiate(levelChallengesTemplate, parent);
            if (group == null) break;
            group.SceneObject.Name = "LevelChallenges" + (k + 1);
            groups.Add(group);
            group.Initialize(k, container, savedLevel);
        }
        if (noChallengesObject != null) noChallengesObject.SetActive(groups.Count == 0);
        if (layoutGroup != null) layoutGroup.Enabled = true;
    }

    /// <summary>Bound to the close button.</summary>
    public void OnCloseButtonClick() => mainMenuController.OpenLevelSelection();
}

/// <summary>
/// One level's challenges: the level's name, its challenge stars as "current/total", and one button per challenge
/// reference made from <see cref="challengeButtonTemplate"/>.
/// </summary>
public sealed class ULevelChallenges : Behaviour
{
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;

    /// <summary>The parent of the buttons.</summary>
    [EditorField] RectTransform? rootLevelChallenges;

    /// <summary>The layout that places the buttons; enabled once they are made.</summary>
    [EditorField] LayoutGroup? layoutGroup;

    /// <summary>The button cloned for each challenge.</summary>
    [EditorField] UChallengeButton? challengeButtonTemplate;

    /// <summary>Shows the level's name.</summary>
    [EditorField] Label? levelNameText;

    /// <summary>Shows the level's challenge stars as "current/total".</summary>
    [EditorField] Label? starAmountText;

    readonly List<UChallengeButton> buttons = new();

    public int LevelNumber { get; private set; }

    /// <summary>Every button made, the unset ones included, in challenge order.</summary>
    public IReadOnlyList<UChallengeButton> Buttons => buttons;

    /// <summary>Makes the level's buttons; a level with fewer saved records than references keeps the buttons made so far.</summary>
    public void Initialize(int levelNumber, LevelDataContainer container, SavedLevelData? savedLevelData)
    {
        LevelNumber = levelNumber;
        foreach (var button in buttons)
            if (Exists(button)) Scene.Destroy(button.SceneObject);
        buttons.Clear();
        if (levelNameText != null) levelNameText.Text = container.LevelName;

        var parent = rootLevelChallenges != null ? rootLevelChallenges.Transform : Transform;
        var references = container.ChallengeLevelReferences;
        var records = savedLevelData?.ChallengeDatas;
        int recordCount = records?.Count ?? 0;
        for (int j = 0; j < references.Length; j++)
        {
            var button = objectInstantiator.Instantiate(challengeButtonTemplate, parent);
            if (button == null) break;
            button.SceneObject.Name = "ChallengeButton" + (levelNumber + 1) + "." + (j + 1);
            buttons.Add(button);
            if (j >= recordCount)
            {
                Log.Error("Challenge datas length is lower than references, this is not intended");
                break;
            }
            var record = records![j];
            if (record == null)
            {
                Log.Error("Challenge data does not exist, this is not intended");
                continue;
            }
            button.Initialize((levelNumber + 1) + "." + (j + 1), references[j], record);
        }

        if (starAmountText != null)
            starAmountText.Text = (savedLevelData?.GetCurrentChallengeStarCount() ?? 0) + "/" + (savedLevelData?.GetTotalChallengeStarCount() ?? 0);
        if (layoutGroup != null) layoutGroup.Enabled = true;
    }
}

/// <summary>
/// One challenge's button: its name ("3.2" for the second challenge of level 3), its stars and whether it is unlocked.
/// A tap on an unlocked one plays the challenge as entered from the menu, not from its level.
/// </summary>
public sealed class UChallengeButton : Behaviour
{
    [Inject] readonly LevelLoader levelLoader = null!;

    /// <summary>The star images, in order; the first as many as the challenge's stars show the filled sprite.</summary>
    [EditorField] Image[] starImages = [];

    /// <summary>Shows the challenge's name.</summary>
    [EditorField] Label? challengeNumberText;

    /// <summary>The open look, shown when the challenge is unlocked.</summary>
    [EditorField] SceneObject? canBeActivatedObject;

    /// <summary>The locked look.</summary>
    [EditorField] SceneObject? cannotBeActivatedObject;

    /// <summary>The sprite of an earned star.</summary>
    [EditorField] Sprite? filledStarSprite;

    /// <summary>Optional: the sprite of a star not earned yet; without it, those images keep their authored sprite.</summary>
    [EditorField] Sprite? emptyStarSprite;

    /// <summary>Whether a tap plays the challenge; set from its saved record.</summary>
    [EditorField] bool canActivate;

    AssetReference? challengeReference;
    SavedChallengeData? savedChallengeData;

    public bool CanActivate => canActivate;

    public AssetReference? ChallengeReference => challengeReference;

    public SavedChallengeData? SavedChallengeData => savedChallengeData;

    public IReadOnlyList<Image> StarImages => starImages;

    public string ChallengeName => challengeNumberText?.Text ?? "";

    public void Initialize(string challengeName, AssetReference reference, SavedChallengeData record)
    {
        challengeReference = reference;
        savedChallengeData = record;
        StarImageFill.Apply(starImages, record.StarCount, filledStarSprite, emptyStarSprite);
        canActivate = record.IsUnlocked;
        if (canBeActivatedObject != null) canBeActivatedObject.SetActive(canActivate);
        if (cannotBeActivatedObject != null) cannotBeActivatedObject.SetActive(!canActivate);
        if (challengeNumberText != null) challengeNumberText.Text = challengeName;
    }

    /// <summary>Bound to the button.</summary>
    public void OnButtonClick()
    {
        if (canActivate && challengeReference != null) levelLoader.LoadChallenge(challengeReference, savedChallengeData, false);
    }
}
