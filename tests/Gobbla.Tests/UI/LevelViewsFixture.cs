using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Game;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

/// <summary>
/// The flow fixture's game with the shipped entry scene (fade and load-error panel), main menu, level interface,
/// controls (pause panel) and upgrade assets, and a first level and challenge authored per test: upgrades, a
/// countdown and star thresholds. The screen is a 1080 × 1920 phone.
/// </summary>
public sealed class LevelViewsFixture : IDisposable
{
    public readonly FlowFixture Game;
    public Host Host = null!;
    public SimulatedPointer Pointer = null!;

    public static readonly string[] AllUpgrades = ["size", "speed", "time"];

    /// <summary>
    /// Copies the shipped level views into a test's content folder: the level's interface with what it instances (task
    /// views, gate pointers), the pause controls, the settings panel and the interface's sprites.
    /// </summary>
    public static void CopyShippedLevelViews(TempFolder content)
    {
        var shipped = ContentFolder.Path;
        var files = new[] { "templates/level-ui.json", "templates/task-views.json", "templates/controls.json", "templates/gate-pointers.json", "templates/gates/gate-arrow.json" }
            .Concat(Directory.EnumerateFiles(Path.Combine(shipped, "templates"), "settings*.json").Select(f => Path.GetRelativePath(shipped, f)))
            .Concat(new[] { "assets/ui", "templates/gates/art" }.SelectMany(folder =>
                Directory.EnumerateFiles(Path.Combine(shipped, folder), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(shipped, f))));
        foreach (var file in files)
        {
            var target = Path.Combine(content.Path, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(shipped, file), target, overwrite: true);
        }
    }

    /// <param name="upgrades">The upgrade assets of the level and the challenge, by file name under assets/upgrades.</param>
    /// <param name="timeLimit">The countdown in seconds; none when null.</param>
    /// <param name="stars">Collected objects needed for one, two and three stars.</param>
    /// <param name="moreFields">More fields of the level's controller, as JSON members.</param>
    /// <param name="moreChildren">More child objects of the level (not the challenge), as JSON array elements.</param>
    public LevelViewsFixture(string[]? upgrades = null, float? timeLimit = null, (int One, int Two, int Three) stars = default, int levels = 2, string moreFields = "", string moreChildren = "")
    {
        Game = new FlowFixture(levels);
        var shipped = ContentFolder.Path;
        CopyShippedLevelViews(Game.Content);
        foreach (var file in new[] { "entry.json", "templates/main-menu.json" })
            Game.Content.Write(file, File.ReadAllText(Path.Combine(shipped, file)));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "templates/menu"), "*.json"))
            Game.Content.Write(Path.GetRelativePath(shipped, file), File.ReadAllText(file));
        // prices of the tests' own, so that the shipped balance can change without them
        Game.Content.Write("assets/upgrades/size.json", """{"type": "SizeUpgradeData", "fields": {"upgradeName": "Bigger ball", "upgradeIcon": {"asset": "assets/ui/icon-size.json"}, "startCost": 50, "costScalingPerLevel": 25, "additionalExperiencePerLevel": 5}}""");
        Game.Content.Write("assets/upgrades/speed.json", """{"type": "SpeedUpgradeData", "fields": {"upgradeName": "Faster", "upgradeIcon": {"asset": "assets/ui/icon-speed.json"}, "startCost": 40, "costScalingPerLevel": 20, "additionalSpeedPerLevel": 3}}""");
        Game.Content.Write("assets/upgrades/time.json", """{"type": "TimerUpgradeData", "fields": {"upgradeName": "More time", "upgradeIcon": {"asset": "assets/ui/icon-time.json"}, "startCost": 30, "costScalingPerLevel": 15, "additionalTimePerLevel": 5}}""");
        var containers = string.Join(",", Enumerable.Range(0, levels).Select(i => $$"""{"asset": "data/level{{i}}.json"}"""));
        Game.Content.Write("game.json", """{"type": "GameConfig", "fields": {"levelDataContainers": [""" + containers
            + """], "levelUITemplate": {"asset": "templates/level-ui.json"}}}""");
        Game.Content.Write("levels/level0.json", Level("Level0", "Meadow Run", upgrades, timeLimit, stars, moreFields, moreChildren));
        Game.Content.Write("challenges/c0.json", Level("Challenge0", "Meadow Dash", upgrades, timeLimit, stars, "", ""));
    }

    static string Level(string name, string shownName, string[]? upgrades, float? timeLimit, (int One, int Two, int Three) stars, string moreFields, string moreChildren)
    {
        var fields = new List<string>
        {
            $"\"levelName\": \"{shownName}\"",
            "\"playerExperienceStageTable\": {\"asset\": \"stages.json\"}",
            $"\"starRatingHandler\": {{\"collectablesAmount\": {{\"amountFor1Star\": {stars.One}, \"amountFor2Stars\": {stars.Two}, \"amountFor3Stars\": {stars.Three}}}}}",
        };
        if (upgrades is { Length: > 0 })
            fields.Add("\"levelUpgradesHandler\": {\"upgradeDatas\": [" + string.Join(", ", upgrades.Select(u => $"{{\"asset\": \"assets/upgrades/{u}.json\"}}")) + "]}");
        if (timeLimit is { } limit)
            fields.Add($"\"levelRulesHandler\": {{\"timeRule\": {{\"isEnabled\": true, \"timeLimit\": {limit.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}}}");
        if (moreFields.Length > 0) fields.Add(moreFields);
        var controllerFields = "{" + string.Join(", ", fields) + "}";
        return """
            {
              "name": "NAME",
              "components": [
                {"type": "LevelDependencyScope"},
                {"type": "LevelController", "fields": FIELDS}
              ],
              "children": [
                {"name": "Ground", "position": [0, -0.5, 0], "scale": [60, 1, 60], "components": [{"type": "BoxCollider", "fields": {"friction": 1}}]},
                {"name": "Spawn", "position": [1, 0, 2], "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]},
                {"name": "Finish", "position": [1, 0.5, 8], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true, "size": [4, 2, 1]}}, {"type": "FinishTrigger"}]},
                {"instance": "templates/controls.json"}MORE
              ]
            }
            """.Replace("NAME", name).Replace("FIELDS", controllerFields).Replace("MORE", moreChildren.Length > 0 ? ", " + moreChildren : "");
    }

    /// <summary>Boots and runs until the first level is played and its ball exists.</summary>
    public LevelViewsFixture Boot(int money = 0)
    {
        Host = Game.Boot();
        Host.Ui.ScreenSize = new Vector2(1080, 1920);
        Pointer = new SimulatedPointer(Host);
        Account.Money.SetValue(money);
        RunUntilLoaded();
        return this;
    }

    public void RunUntilLoaded()
    {
        Host.RunFrames(2);
        Assert.True(Host.RunUntil(() => !Loader.IsLoading && Controller?.LevelReferences.Player != null || Loader.SpawnedObject?.GetComponent<LevelController>() == null && !Loader.IsLoading, 900));
    }

    public static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    public PlayerAccount Account => GameManager.Instance!.PlayerAccount;

    public string? Playing => Loader.SpawnedObject?.Name;

    public LevelController? Controller => Loader.SpawnedObject?.GetComponent<LevelController>();

    public LevelUIController View => Controller!.LevelUIController!;

    public ULevelUpgrades Upgrades => View.LevelUpgrades!;

    public UTimeRule Timer => View.LevelRules!.TimeRule!;

    public UWin Win => View.WinScreen!;

    public PauseController Pause => Loader.SpawnedObject!.GetComponentInChildren<PauseController>()!;

    public ULoadErrorPanel ErrorPanel => GameManager.Instance!.SceneObject.GetComponentInChildren<ULoadErrorPanel>(includeInactive: true)!;

    /// <summary>The button under a scene object with this label text (active ones only).</summary>
    public static Button ButtonLabelled(SceneObject root, string text) =>
        root.GetComponentsInChildren<Label>().Single(l => l.Text == text).SceneObject.GetComponentInParent<Button>()!;

    /// <summary>Presses and releases the pointer at the middle of the button's rectangle on screen, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Ui.UpdateLayout();
        Pointer.Click(button.RectTransform.ScreenRect.Center);
    }

    public void Click(SceneObject root, string text) => Click(ButtonLabelled(root, text));

    public void TapKey(GameKey key)
    {
        Host.Input.TapKey(key);
        Host.RunFrames(1);
    }

    /// <summary>Rolls the ball into the finish trigger with real physics.</summary>
    public void RollIntoFinish()
    {
        var body = Controller!.LevelReferences.Player!.GetComponentInChildren<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 8);
        Assert.True(Host.RunUntil(() => Controller!.IsLevelEnded, 240));
    }

    public void Dispose() => Game.Dispose();
}
