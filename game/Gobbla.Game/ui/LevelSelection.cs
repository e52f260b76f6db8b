using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.MainMenu.UIElements;

/// <summary>
/// The grid of level buttons, one per configured level, and the challenge stars earned over all levels.
/// Buttons come from <see cref="levelButtons"/> first; when the game has more levels than that, each further level
/// gets a clone of <see cref="levelButtonTemplate"/> under <see cref="levelButtonsRoot"/>, so adding a level to the
/// config needs no change to the menu. Authored buttons beyond the last level are hidden.
/// </summary>
public sealed class ULevelSelection : Behaviour
{
    [Inject] readonly MainMenuController mainMenuController = null!;
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;

    /// <summary>Authored level buttons, in level order (may be empty when a template is given).</summary>
    [EditorField] ULevelButton[] levelButtons = [];

    /// <summary>Optional: the button cloned for every level that has no authored button.</summary>
    [EditorField] ULevelButton? levelButtonTemplate;

    /// <summary>Where cloned buttons go: the grid layout's object. The selection's own object when empty.</summary>
    [EditorField] RectTransform? levelButtonsRoot;

    /// <summary>Optional: the scroll view around the grid; a grid taller than it starts scrolled to its first row.</summary>
    [EditorField] ScrollView? levelScrollView;

    /// <summary>Challenge stars earned over all levels, as "current/total".</summary>
    [EditorField] Label? challengeStarAmountText;

    readonly List<ULevelButton> buttons = new();
    readonly List<ULevelButton> spawnedButtons = new();

    /// <summary>The buttons in use after set-up, one per configured level, in level order.</summary>
    public IReadOnlyList<ULevelButton> Buttons => buttons;

    /// <summary>Sets every button up: level i is open when the highest level reached is at least i.</summary>
    public void Initialize(SavedLevelsDataController savedLevels, LevelDataContainer[] containers)
    {
        int levelCount = containers.Length;
        MakeButtons(levelCount);
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            bool isLevel = i < levelCount;
            if (button.SceneObject.ActiveSelf != isLevel) button.SceneObject.SetActive(isLevel);
            if (!isLevel) continue;
            int stars = savedLevels.SavedLevelDatas.TryGetValue(i, out var saved) && saved != null ? saved.StarCount : 0;
            button.Initialize(i, stars, savedLevels.MaxAchievedLevelNumber >= i, containers[i].LevelName);
        }
        if (challengeStarAmountText != null)
            challengeStarAmountText.Text = savedLevels.GetCurrentChallengeStarCount() + "/" + savedLevels.GetTotalChallengeStarCount();
        ShowFirstRow();
    }

    // A grid smaller than the view stays centred in it; a taller one would open on its middle rows, so it is laid out
    // now and scrolled to the top.
    void ShowFirstRow()
    {
        if (levelScrollView == null || levelScrollView.Content is not { } content) return;
        content.SceneObject.GetComponent<LayoutGroup>()?.LayoutNow();
        if (content.Size.Y > levelScrollView.Viewport.Size.Y) levelScrollView.VerticalNormalizedPosition = 1f;
    }

    void MakeButtons(int levelCount)
    {
        buttons.Clear();
        foreach (var authored in levelButtons)
            if (authored != null) buttons.Add(authored);
        int spawned = 0;
        while (buttons.Count < levelCount && levelButtonTemplate != null)
        {
            var button = spawned < spawnedButtons.Count ? spawnedButtons[spawned] : Spawn();
            if (button == null) break;
            buttons.Add(button);
            spawned++;
        }
        if (buttons.Count < levelCount)
            Log.Warning($"{SceneObject.Name} has {buttons.Count} level buttons and no button template for the other {levelCount - buttons.Count} of {levelCount} levels; those levels are not shown.");
        // Clones left over from a set-up with more levels are extra buttons like any authored one: hidden.
        for (int i = spawned; i < spawnedButtons.Count; i++) buttons.Add(spawnedButtons[i]);
    }

    ULevelButton? Spawn()
    {
        var button = objectInstantiator.Instantiate(levelButtonTemplate, (levelButtonsRoot != null ? levelButtonsRoot.Transform : Transform));
        if (button == null) return null;
        button.SceneObject.Name = "LevelButton" + (buttons.Count + 1);
        spawnedButtons.Add(button);
        return button;
    }

    /// <summary>Bound to the Challenges button.</summary>
    public void OnOpenChallengeSelectionButtonClick() => mainMenuController.OpenChallengeSelection();
}

/// <summary>
/// One level's button: its number, name and stars, and the open or the locked look. A tap on an open button plays
/// the level afresh; a tap on a locked one does nothing.
/// </summary>
public sealed class ULevelButton : Behaviour
{
    [Inject] readonly LevelLoader levelLoader = null!;

    /// <summary>The star images, in order; the first as many as the level's stars show the filled sprite.</summary>
    [EditorField] Image[] starImages = [];

    /// <summary>Shows the level's number counted from 1.</summary>
    [EditorField] Label? levelNumberText;

    /// <summary>Optional: shows the level's name.</summary>
    [EditorField] Label? levelNameText;

    /// <summary>The open look, shown when the level can be played.</summary>
    [EditorField] SceneObject? canBeActivatedObject;

    /// <summary>The locked look, shown when it cannot.</summary>
    [EditorField] SceneObject? cannotBeActivatedObject;

    /// <summary>The sprite of an earned star.</summary>
    [EditorField] Sprite? filledStarSprite;

    /// <summary>Optional: the sprite of a star not earned yet; without it, those images keep their authored sprite.</summary>
    [EditorField] Sprite? emptyStarSprite;

    /// <summary>Whether a tap plays the level; set by the level selection.</summary>
    [EditorField] bool canActivate;

    /// <summary>The 0-based level number the button plays; set by the level selection.</summary>
    [EditorField] int levelNumber;

    public bool CanActivate => canActivate;

    public int LevelNumber => levelNumber;

    public IReadOnlyList<Image> StarImages => starImages;

    public Sprite? FilledStarSprite => filledStarSprite;

    public void Initialize(int number, int starCount, bool usable, string? levelName = null)
    {
        StarImageFill.Apply(starImages, starCount, filledStarSprite, emptyStarSprite);
        canActivate = usable;
        if (canBeActivatedObject != null) canBeActivatedObject.SetActive(usable);
        if (cannotBeActivatedObject != null) cannotBeActivatedObject.SetActive(!usable);
        levelNumber = number;
        if (levelNumberText != null) levelNumberText.Text = (number + 1).ToString();
        if (levelNameText != null) levelNameText.Text = levelName ?? "";
    }

    /// <summary>Bound to the button.</summary>
    public void OnButtonClick()
    {
        if (canActivate) levelLoader.LoadLevel(levelNumber);
    }
}

/// <summary>Gives the first stars of a row of star images the filled sprite.</summary>
static class StarImageFill
{
    /// <summary>Fills the first <paramref name="starCount"/> images (at most all of them); the rest get the empty sprite when there is one.</summary>
    public static void Apply(Image[] images, int starCount, Sprite? filled, Sprite? empty)
    {
        for (int i = 0; i < images.Length; i++)
        {
            var image = images[i];
            if (image == null) continue;
            if (i < starCount) image.Sprite = filled;
            else if (empty != null) image.Sprite = empty;
        }
    }
}
