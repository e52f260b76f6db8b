using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The panel shown before play in a level that sells upgrades: the level's name, one button per upgrade and the go
/// button. It hides itself when gameplay starts, however it started.
/// </summary>
public sealed class ULevelUpgrades : Behaviour
{
    [Inject] readonly LevelController levelController = null!;

    /// <summary>The panel itself, shown only when the level has upgrades.</summary>
    [EditorField] SceneObject? rootObject;
    /// <summary>Shows the level's name (left as authored when the level has none).</summary>
    [EditorField] Label? levelNameText;
    /// <summary>As many buttons as the most upgrades a level offers; the spare ones are hidden.</summary>
    [EditorField] UUpgradeButton[] upgradeButtons = [];
    /// <summary>Lays the shown buttons out; switched on once the spare buttons are hidden.</summary>
    [EditorField] LayoutGroup? layoutGroup;

    bool isShown;

    /// <summary>True from initialisation until gameplay starts, in a level with upgrades.</summary>
    public bool IsShown => isShown && rootObject != null && rootObject.ActiveInHierarchy;

    public IReadOnlyList<UUpgradeButton> UpgradeButtons => upgradeButtons;

    public void Initialize()
    {
        var handler = levelController.LevelUpgradesHandler;
        var datas = handler.UpgradeDatas;
        int n = datas.Count;
        if (n == 0)
        {
            rootObject?.SetActive(false);
            return;
        }
        rootObject?.SetActive(true);
        for (int i = 0; i < upgradeButtons.Length; i++)
        {
            var button = upgradeButtons[i];
            if (button == null) continue;
            if (i < n) button.Initialize(handler, datas[i]);
            else button.SceneObject.SetActive(false);
        }
        if (n > upgradeButtons.Length)
            Log.Warning($"{levelController.Name} offers {n} upgrades but the upgrade panel has {upgradeButtons.Length} buttons; the rest are not shown.");

        isShown = true;
        levelController.OnGameplayStart(Hide);
        if (levelNameText != null && !string.IsNullOrEmpty(levelController.LevelName)) levelNameText.Text = levelController.LevelName;
        if (layoutGroup != null) layoutGroup.Enabled = true;
    }

    /// <summary>Bound to the go button.</summary>
    public void OnGoButtonClick() => levelController.StartGameplay();

    void Hide()
    {
        isShown = false;
        if (SceneObject.Exists(rootObject)) rootObject!.SetActive(false);
    }
}

/// <summary>
/// One upgrade on the panel: its name and icon, the level it would reach ("LVL. n") and its price with the money
/// icon, on a background that says whether the player can afford it. Every button follows the money, so that a
/// purchase on one card greys the others the player can no longer afford.
/// </summary>
public sealed class UUpgradeButton : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>The button's background, given one of the two sprites below.</summary>
    [EditorField] Image? bgImage;
    [EditorField] Label? nameText;
    [EditorField] Label? costText;
    [EditorField] Label? levelText;
    [EditorField] Image? iconImage;
    /// <summary>The background while the player has the money.</summary>
    [EditorField] Sprite? canUpgradeBG;
    /// <summary>The background while the player cannot afford it.</summary>
    [EditorField] Sprite? cannotUpgradeBG;

    LevelUpgradesHandler? levelUpgradesHandler;
    BaseUpgradeData? upgradeData;
    Action<int, int>? onMoneyChanged;

    public BaseUpgradeData? UpgradeData => upgradeData;

    public Image? Background => bgImage;

    public Image? Icon => iconImage;

    public Sprite? CanUpgradeBackground => canUpgradeBG;

    public Sprite? CannotUpgradeBackground => cannotUpgradeBG;

    public string LevelText => levelText?.Text ?? "";

    public string CostText => costText?.Text ?? "";

    public void Initialize(LevelUpgradesHandler handler, BaseUpgradeData data)
    {
        levelUpgradesHandler = handler;
        upgradeData = data;
        if (nameText != null) nameText.Text = data.UpgradeName;
        if (iconImage != null)
        {
            // an upgrade without an icon keeps the authored one, and with none at all the square is not drawn
            if (data.UpgradeIcon != null) iconImage.Sprite = data.UpgradeIcon;
            iconImage.Enabled = iconImage.Sprite != null;
        }
        if (playerAccount != null && onMoneyChanged == null)
        {
            onMoneyChanged = (money, _) => Refresh(money); // raised before the new amount is stored
            playerAccount.Money.StoredCurrencyValue.OnValueChanged.Add(onMoneyChanged);
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (onMoneyChanged != null) playerAccount?.Money.StoredCurrencyValue.OnValueChanged.Remove(onMoneyChanged);
    }

    /// <summary>Bound to the button: buys the next level and, when that worked, shows the new level and price.</summary>
    public void TryUpgrade()
    {
        if (levelUpgradesHandler == null || upgradeData == null) return;
        if (levelUpgradesHandler.TryUpgrade(upgradeData)) Refresh();
    }

    void Refresh(int? money = null)
    {
        if (levelUpgradesHandler == null || upgradeData == null) return;
        int cost = levelUpgradesHandler.GetCostByUpgradeData(upgradeData);
        if (levelText != null) levelText.Text = "LVL. " + (levelUpgradesHandler.GetUpgradeLevel(upgradeData) + 1);
        if (costText != null) costText.Text = "<sprite=0> " + cost;
        bool affordable = money is { } amount ? amount >= cost : levelUpgradesHandler.CanUpgrade(upgradeData);
        if (bgImage != null) bgImage.Sprite = affordable ? canUpgradeBG : cannotUpgradeBG;
    }
}
