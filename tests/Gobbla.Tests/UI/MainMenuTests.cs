/*
 * Tests the main menu by starting the game on temporary folders and tapping its widgets with a
 * simulated pointer. MenuFixture writes the content folder in its constructor, and
 * AuthorLevelButtons and SaveHighestLevel adjust content and save before Boot starts the game.
 * After that the static helpers reach the running game through GameManager.Instance, so they need
 * a booted game. The menu takes its state from the account's records when it is set up, so a test
 * that changes a record calls ShowMenu before it looks at the widgets. MainMenuTests keeps the
 * fixtures it makes and disposes them when the test ends.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Gobbla.Level;
using Gobbla.MainMenu;
using Gobbla.MainMenu.UIElements;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>
/// The shipped menu (entry scene, menu templates and sprites) over a small game of its own: levels with the given
/// numbers of challenges, bare level templates, and a data folder that can be prepared before the game starts.
/// </summary>
sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// Content holds the game's files and Data its saves. They are separate so that a test can
    /// prepare a save without touching the content, and both must be filled before Boot hands their
    /// paths to the game.
    /// </summary>
    public readonly TempFolder Content = new();
    public readonly TempFolder Data = new();

    /// <summary>
    /// The array has one entry per level, holding that level's number of challenges: (0, 2, 3)
    /// gives three levels with none, two and three. No arguments give a game without levels.
    /// </summary>
    public MenuFixture(params int[] challengesPerLevel)
    {
        var shipped = ContentFolder.Path;
        // Menu files are copied under the same relative paths, because the templates refer to one
        // another by path. The copies can then be rewritten by a test without changing the shipped
        // ones.
        foreach (var dir in new[] { "templates/menu", "assets/ui" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, dir), "*.json"))
                Content.Write(Path.GetRelativePath(shipped, file), File.ReadAllText(file));
        Content.Write("entry.json", File.ReadAllText(Path.Combine(shipped, "entry.json")));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "templates"), "settings*.json"))
            Content.Write(Path.GetRelativePath(shipped, file), File.ReadAllText(file));
        Content.Write("templates/main-menu.json", File.ReadAllText(Path.Combine(shipped, "templates/main-menu.json")));
        Content.Write("stages.json", """{"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": 0.5}, {"experience": 20, "ballRadius": 1}]}}""");

        var containers = new List<string>();
        for (int i = 0; i < challengesPerLevel.Length; i++)
        {
            Content.Write($"levels/level{i}.json", Level($"Level{i}"));
            var challenges = new List<string>();
            for (int j = 0; j < challengesPerLevel[i]; j++)
            {
                // Indices in file and object names count from 0, so the second challenge of the
                // second level is challenges/c1_1.json and spawns as "Challenge1_1(Clone)". The
                // names shown in the menu count from 1.
                Content.Write($"challenges/c{i}_{j}.json", Level($"Challenge{i}_{j}"));
                challenges.Add($"\"challenges/c{i}_{j}.json\"");
            }
            // Three dollar signs make {{{ }}} the interpolation mark, so the JSON's own closing }}
            // stays literal text. For i = 1 this yields "Land 2" pointing at levels/level1.json.
            Content.Write($"data/level{i}.json", $$$"""
                {"type": "LevelDataContainer", "fields": {"levelName": "Land {{{i + 1}}}", "levelReference": "levels/level{{{i}}}.json", "challengeLevelReferences": [{{{string.Join(", ", challenges)}}}]}}
                """);
            containers.Add($$"""{"asset": "data/level{{i}}.json"}""");
        }
        Content.Write("game.json", $$$"""{"type": "GameConfig", "fields": {"levelDataContainers": [{{{string.Join(", ", containers)}}}]}}""");
    }

    /// <summary>
    /// The name goes in twice, as the scene object's name and as levelName. Tests tell which level
    /// was loaded by the first, with "(Clone)" added on spawning.
    /// </summary>
    static string Level(string name) => """
        {"name": "NAME", "components": [
          {"type": "LevelDependencyScope"},
          {"type": "LevelController", "fields": {"levelName": "NAME", "playerExperienceStageTable": {"asset": "stages.json"}}}
        ]}
        """.Replace("NAME", name);

    /// <summary>Puts <paramref name="count"/> level buttons into the menu's grid by hand, with or without the button template.</summary>
    public void AuthorLevelButtons(int count, bool keepTemplate)
    {
        var menu = JsonNode.Parse(File.ReadAllText(Content["templates/main-menu.json"]))!;
        // The list is complete before the first edit, so both searches below see the tree as it
        // was read from the file.
        var all = Nodes(menu).ToList();
        // The JsonValue test passes over nodes where "type" is absent or is itself an object or
        // array; only a plain value reaches the cast to string.
        var selection = all.OfType<JsonObject>().First(n => n["type"] is JsonValue v && (string?)v == "ULevelSelection")["fields"]!.AsObject();
        if (!keepTemplate) selection.Remove("levelButtonTemplate");
        // Each "#authored{i}" here must match an "id" given to a grid child below, or the
        // reference would point at nothing. The ids run from 1 to count.
        selection["levelButtons"] = new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode)new JsonObject { ["ref"] = $"#authored{i}" }).ToArray());
        var grid = all.OfType<JsonObject>().First(n => n["name"] is JsonValue v && (string?)v == "LevelGrid");
        grid["children"] = new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode)new JsonObject
        {
            ["instance"] = "templates/menu/level-button.json", ["id"] = $"authored{i}", ["name"] = $"Authored{i}",
        }).ToArray());
        Content.Write("templates/main-menu.json", menu.ToJsonString());
    }

    /// <summary>
    /// Walks the tree depth first, giving a node before its children. Plain values have no
    /// children, and a JSON null is a C# null in this API, so nulls are skipped rather than
    /// yielded.
    /// </summary>
    static IEnumerable<JsonNode> Nodes(JsonNode node)
    {
        yield return node;
        IEnumerable<JsonNode?> children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a,
            _ => [],
        };
        foreach (var child in children)
            if (child != null)
                foreach (var n in Nodes(child)) yield return n;
    }

    /// <summary>A save as the game writes it: the highest level reached, so that the next start shows the menu.</summary>
    public void SaveHighestLevel(int level) => Data.Write("saves/SavedLevelsDatamaxAchievedLevelNumber.json", level.ToString());

    /// <summary>Starts the game on a portrait window and runs until the first load is over.</summary>
    public Host Boot(float width = 540, float height = 960)
    {
        var host = new Host();
        // The size is set before the game starts, so no frame of the game runs at another size.
        host.Ui.ScreenSize = new Vector2(width, height);
        Assert.NotNull(GameBoot.Start(host, Content.Path, Data.Path));
        RunUntilLoaded(host);
        return host;
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the game now running; before Boot there is no
    /// instance to read it from.
    /// </summary>
    public static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    public static PlayerAccount Account => GameManager.Instance!.PlayerAccount;

    /// <summary>
    /// Waits out a load that was just asked for. The first two frames give the load time to begin,
    /// as otherwise IsLoading could still be false and the wait would end at once. A load that does
    /// not finish within the limit fails the test, and the last two frames let the new scene
    /// settle.
    /// </summary>
    public static void RunUntilLoaded(Host host)
    {
        host.RunFrames(2);
        Assert.True(host.RunUntil(() => !Loader.IsLoading, 600));
        host.RunFrames(2);
    }

    /// <summary>Shows the menu afresh, so it is set up from the records as they are now.</summary>
    public static MainMenuController ShowMenu(Host host)
    {
        Loader.LoadMainMenu();
        RunUntilLoaded(host);
        // Read after the load, because the menu is spawned anew. Buttons and panels taken from an
        // earlier menu must not be used after this call.
        return Menu;
    }

    /// <summary>
    /// Valid while the menu is the spawned object. With a level spawned there is no such component
    /// to find.
    /// </summary>
    public static MainMenuController Menu => Loader.SpawnedObject!.GetComponent<MainMenuController>()!;

    /// <summary>Presses and releases the real pointer on the middle of the widget.</summary>
    public static void Tap(Host host, Component widget) =>
        new SimulatedPointer(host, 0).Click(widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);

    /// <summary>
    /// Single makes a missing or doubled name fail the test. Inactive buttons are not searched, so
    /// CloseButton can be found only once the challenge panel is open.
    /// </summary>
    public static Button ButtonNamed(string name) =>
        Loader.SpawnedObject!.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);

    public void Dispose()
    {
        Content.Dispose();
        Data.Dispose();
    }
}

public class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// this list holds the fixtures of one case.
    /// </summary>
    readonly List<MenuFixture> fixtures = new();

    public void Dispose()
    {
        foreach (var f in fixtures) f.Dispose();
    }

    /// <summary>
    /// Registers the fixture before handing it out, so its folders are disposed even when an
    /// assertion fails later.
    /// </summary>
    MenuFixture Game(params int[] challengesPerLevel)
    {
        var f = new MenuFixture(challengesPerLevel);
        fixtures.Add(f);
        return f;
    }

    static LevelLoader Loader => MenuFixture.Loader;

    static PlayerAccount Account => MenuFixture.Account;

    /// <summary>
    /// Levels 0 to 2 are open when the highest reached is 2. The cases take both ends of the open
    /// range, 0 and 2, and of the locked one, 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void LevelsUpToTheHighestReachedAreOpenAndATapOnOnePlaysItAfresh(int tapped, bool plays)
    {
        var game = Game(0, 0, 0, 0, 0);
        game.SaveHighestLevel(2);
        var host = game.Boot();

        // a returning player with nothing to resume sees the menu straight away
        Assert.Equal("MainMenu(Clone)", Loader.SpawnedObject!.Name);
        var buttons = MenuFixture.Menu.LevelSelection!.Buttons;
        Assert.Equal(["1", "2", "3", "4", "5"], buttons.Select(NumberText));
        Assert.Equal([true, true, true, false, false], buttons.Select(b => b.CanActivate));
        Assert.Equal([true, true, true, false, false], buttons.Select(b => Child(b, "Open").ActiveSelf));
        Assert.Equal([false, false, false, true, true], buttons.Select(b => Child(b, "Locked").ActiveSelf));

        Account.SavedPlayerData.EnableSaving();
        // Experience 7 is a marker: starting a level from the menu resets it to 0, while a tap on
        // a locked button must leave it at 7.
        Account.SavedPlayerData.SetExperience(7);
        // Capturing starts after the boot, so the log holds what the tap caused and nothing from
        // the start.
        using var log = Log.Capture();
        MenuFixture.Tap(host, buttons[tapped]);
        // Also run for a locked button, to give a wrongly started load the time to show itself.
        MenuFixture.RunUntilLoaded(host);

        if (plays)
        {
            Assert.Equal($"Level{tapped}(Clone)", Loader.SpawnedObject!.Name);
            Assert.Equal(tapped, Account.CurrentLevel.Value);
            Assert.Equal(0, Account.SavedPlayerData.Experience); // a level picked in the menu starts afresh
            // The event counts levels from 1: tapping index 2 logs Level:3.
            Assert.Contains($"Send Start Level Event: Level:{tapped + 1}", log.Messages(LogLevel.Information));
        }
        else
        {
            Assert.Equal("MainMenu(Clone)", Loader.SpawnedObject!.Name);
            Assert.Equal(0, Account.CurrentLevel.Value);
            Assert.Equal(7, Account.SavedPlayerData.Experience);
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The number is text on the button, counted from 1, whereas LevelNumber counts from 0.
    /// </summary>
    static string NumberText(ULevelButton button) => Child(button, "Number").GetComponent<Label>()!.Text;

    /// <summary>
    /// Looks at direct children and does not skip inactive ones, which the checks on the hidden
    /// "Open" and "Locked" parts rely on. A missing child throws with both names instead of giving
    /// null.
    /// </summary>
    static SceneObject Child(Component parent, string name)
    {
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i).SceneObject;
        throw new InvalidOperationException($"{parent.SceneObject.Name} has no child {name}");
    }

    /// <summary>
    /// With three levels a current level of 4 plays index 4 % 3 = 1, captioned "Level 2 · Land 2".
    /// The account keeps the 4: wrapping picks the level to load but does not change the stored
    /// progress.
    /// </summary>
    [Fact]
    public void ThePlayButtonPlaysTheCurrentLevelAndNamesIt()
    {
        var game = Game(0, 0, 0);
        game.SaveHighestLevel(2);
        var host = game.Boot();
        Account.CurrentLevel.Value = 4; // past the end of the list: level 4 mod 3
        MenuFixture.ShowMenu(host);
        // The label is identified by its parent as well, since "Level" alone need not be unique in
        // the menu.
        var caption = Loader.SpawnedObject!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Level" && l.Transform.Parent!.SceneObject.Name == "PlayButton");
        Assert.Equal("Level 2 · Land 2", caption.Text);

        MenuFixture.Tap(host, MenuFixture.ButtonNamed("PlayButton"));
        MenuFixture.RunUntilLoaded(host);
        Assert.Equal("Level1(Clone)", Loader.SpawnedObject!.Name);
        Assert.Equal(4, Account.CurrentLevel.Value);
    }

    /// <summary>
    /// The case of 5 stars goes past the three images: the surplus must neither fail nor fill more
    /// than three.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void ALevelsStarsFillThatManyStarImagesAndNoMore(int stars, int filled)
    {
        var game = Game(0, 0);
        game.SaveHighestLevel(1);
        var host = game.Boot();
        // Any count above 0 must be accepted by the record, 5 included. For 0 either answer will
        // do, since the record starts without stars.
        Assert.True(Account.SavedLevelsData.SavedLevelDatas[1].TrySetStarCount(stars) || stars == 0);
        var button = MenuFixture.ShowMenu(host).LevelSelection!.Buttons[1];

        Assert.Equal(3, button.StarImages.Count);
        Assert.Equal(filled, button.StarImages.Count(i => i.Sprite == button.FilledStarSprite));
        // The count alone would allow gaps, so these two checks require the filled images to come
        // first: with 1 star, image 0 is filled and images 1 and 2 are not.
        Assert.All(button.StarImages.Take(filled), i => Assert.Same(button.FilledStarSprite, i.Sprite));
        Assert.All(button.StarImages.Skip(filled), i => Assert.NotSame(button.FilledStarSprite, i.Sprite));
        // the other level's stars are its own
        Assert.DoesNotContain(MenuFixture.Menu.LevelSelection!.Buttons[0].StarImages, i => i.Sprite == button.FilledStarSprite);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(13)]
    public void TheGridHasOneButtonPerConfiguredLevelAndOpensOnItsFirstRow(int levels)
    {
        // An array passed to a params parameter is used as it is, so new int[4] means four levels
        // without challenges, not one level.
        var game = Game(new int[levels]);
        game.SaveHighestLevel(1);
        var host = game.Boot();
        var selection = MenuFixture.Menu.LevelSelection!;
        var grid = Loader.SpawnedObject!.GetComponentsInChildren<GridLayoutGroup>().Single(g => g.SceneObject.Name == "LevelGrid");

        Assert.Equal(levels, selection.Buttons.Count);
        // Counting the grid's children as well shows that nothing but the level buttons is left in
        // the grid.
        Assert.Equal(levels, grid.Transform.ChildCount);
        Assert.All(selection.Buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        Assert.Equal(Enumerable.Range(0, levels), selection.Buttons.Select(b => b.LevelNumber));

        // the first level is on screen, inside the scroll view, and a tap on it plays it
        var view = grid.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var first = selection.Buttons[0].GetComponent<RectTransform>()!.ScreenRect;
        // Contains takes a point, so both corners are needed to know that the whole button is
        // within the view.
        Assert.True(view.Contains(first.Min) && view.Contains(first.Max), $"level 1 at {first} is outside the view {view}");
        MenuFixture.Tap(host, selection.Buttons[0]);
        MenuFixture.RunUntilLoaded(host);
        Assert.Equal("Level0(Clone)", Loader.SpawnedObject!.Name);
    }

    /// <summary>
    /// Two levels with three authored buttons hide the third. Four levels without a template show
    /// three and warn about the rest. Five levels with a template keep the three authored ones and
    /// make two more.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, 2, false)]
    [InlineData(4, 3, false, 3, true)]
    [InlineData(5, 3, true, 5, false)]
    public void AuthoredLevelButtonsServeTheLevelsThereAreAndTheTemplateMakesTheRest(int levels, int authored, bool template, int shown, bool warns)
    {
        var game = Game(new int[levels]);
        game.AuthorLevelButtons(authored, template);
        // The highest level reached is the last index, which opens the whole list, so a closed
        // button cannot be put down to progress.
        game.SaveHighestLevel(levels - 1);
        // The warning comes while the menu is set up during the boot, so capturing has to start
        // before it.
        using var log = Log.Capture();
        var host = game.Boot();

        var buttons = MenuFixture.Menu.LevelSelection!.Buttons;
        var visible = buttons.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(shown, visible.Count);
        Assert.Equal(Enumerable.Range(1, shown).Select(i => i.ToString()), visible.Select(NumberText));
        Assert.All(visible, b => Assert.True(b.CanActivate));
        // Authored buttons serve the first levels in their own order, and template-made ones
        // follow. With five levels and three authored, the first three names are Authored1 to
        // Authored3.
        Assert.Equal(Enumerable.Range(1, Math.Min(authored, shown)).Select(i => $"Authored{i}"), visible.Take(authored).Select(b => b.SceneObject.Name));
        // A spare button is hidden but stays in the list: two levels and three authored buttons
        // give a count of 3 with 2 visible.
        Assert.Equal(Math.Max(authored, shown), buttons.Count);
        Assert.Equal(warns ? 1 : 0, log.Warnings.Count(w => w.Contains("no button template")));

        // a hidden spare button plays nothing: only the last level shown is reachable
        MenuFixture.Tap(host, visible[^1]);
        MenuFixture.RunUntilLoaded(host);
        Assert.Equal($"Level{shown - 1}(Clone)", Loader.SpawnedObject!.Name);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 2400)]
    public void EveryButtonOfTheMenuIsOnScreenAndApartFromTheOthersInPortraitAndWide(float width, float height)
    {
        // One level has challenges, so the closed challenge panel has buttons of its own. They are
        // inactive and must not enter the count or the overlap check.
        var game = Game(0, 2, 0, 0);
        game.SaveHighestLevel(3);
        var host = game.Boot(width, height);
        var screen = new Rect(0, 0, width, height);
        var rects = MenuFixture.Loader.SpawnedObject!.GetComponentsInChildren<Button>()
            .Select(b => (b.SceneObject.Name, Rect: b.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        Assert.Equal(7, rects.Count); // four levels, Challenges, Play and the settings

        foreach (var (name, r) in rects)
            Assert.True(screen.Contains(r.Min) && screen.Contains(r.Max), $"{name} at {r} is off a {width}x{height} screen");
        // Starting j at i + 1 compares each pair once and no button with itself: 21 pairs for 7
        // buttons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
    }

    [Fact]
    public void TheChallengePanelHasAGroupPerLevelWithChallengesAndOpensAndClosesByItsButtons()
    {
        var game = Game(0, 2, 3);
        game.SaveHighestLevel(2);
        var host = game.Boot();
        var saved = Account.SavedLevelsData;
        // Sets two stars and unlocks the challenge. This has to happen before ShowMenu, which
        // builds the panel from the records.
        saved.SavedLevelDatas[1].ChallengeDatas[0].Initialize(2, true);
        saved.SavedLevelDatas[2].ChallengeDatas[1].Initialize(3, true);
        var menu = MenuFixture.ShowMenu(host);
        var panel = menu.ChallengeSelection!;
        Assert.False(panel.SceneObject.ActiveSelf);
        // 2 + 3 stars earned, out of 3 for each of the 2 + 3 challenges.
        Assert.Equal("5/15", LabelNamed("Count", "Stars").Text); // challenge stars over all levels, on the Challenges button

        MenuFixture.Tap(host, MenuFixture.ButtonNamed("ChallengesButton"));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.False(menu.LevelSelection!.SceneObject.ActiveSelf);

        // the level without challenges has no group
        Assert.Equal([1, 2], panel.Groups.Select(g => g.LevelNumber));
        Assert.Equal(["Land 2", "Land 3"], panel.Groups.Select(g => GroupLabel(g, "LevelName")));
        // Each challenge is worth three stars, so two challenges make 6 and three make 9.
        Assert.Equal(["2/6", "3/9"], panel.Groups.Select(g => GroupLabel(g, "Stars")));
        Assert.Equal(["2.1", "2.2"], panel.Groups[0].Buttons.Select(b => b.ChallengeName));
        Assert.Equal(["3.1", "3.2", "3.3"], panel.Groups[1].Buttons.Select(b => b.ChallengeName));
        // The two groups are flattened into one row: the first two values belong to Land 2, the
        // last three to Land 3.
        Assert.Equal([true, false, false, true, false], panel.Groups.SelectMany(g => g.Buttons).Select(b => b.CanActivate));
        Assert.Equal([true, false, false, true, false], panel.Groups.SelectMany(g => g.Buttons).Select(b => Child(b, "Open").ActiveSelf));
        Assert.Equal([2, 0, 0, 3, 0], panel.Groups.SelectMany(g => g.Buttons).Select(b => b.StarImages.Count(i => i.Sprite?.Name == "star-filled")));
        // The label is expected to be inactive, so the search has to include inactive objects or
        // Single would throw.
        Assert.False(Child(panel, "Card").GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.SceneObject.Name == "NoChallenges").SceneObject.ActiveSelf);

        MenuFixture.Tap(host, MenuFixture.ButtonNamed("CloseButton"));
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(menu.LevelSelection.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The parent's name is needed because "Count" occurs under both "Stars" and "Progress".
    /// Inactive labels are searched too.
    /// </summary>
    static Label LabelNamed(string name, string parent) =>
        Loader.SpawnedObject!.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.SceneObject.Name == name && l.Transform.Parent!.SceneObject.Name == parent);

    /// <summary>
    /// Searches within one group and skips inactive labels, so the panel must be open when this is
    /// called.
    /// </summary>
    static string GroupLabel(ULevelChallenges group, string name) =>
        group.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == name).Text;

    [Fact]
    public void AGameWithoutChallengesSaysSoInThePanel()
    {
        var game = Game(0, 0);
        game.SaveHighestLevel(1);
        var host = game.Boot();
        MenuFixture.Tap(host, MenuFixture.ButtonNamed("ChallengesButton"));
        var panel = MenuFixture.Menu.ChallengeSelection!;
        Assert.Empty(panel.Groups);
        Assert.True(panel.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "NoChallenges").SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives a description, the damage done to the level's records, which of the three
    /// buttons still get a challenge, and the one error expected. The first row loses the last
    /// record, the second has a hole in the middle, so a gap must not stop the buttons after it.
    /// </summary>
    public static TheoryData<string, Action<SavedLevelData>, bool[], string> BrokenRecords => new()
    {
        { "two records for three references", level => level.challengeDatas = level.challengeDatas![..2], [true, true, false],
            "Challenge datas length is lower than references, this is not intended" },
        { "a missing second record", level => level.challengeDatas![1] = null!, [true, false, true],
            "Challenge data does not exist, this is not intended" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ChallengeRecordsThatDoNotFitTheReferencesLeaveButtonsUnsetAndAreLoggedOnce(string what, Action<SavedLevelData> breakIt, bool[] set, string error)
    {
        var game = Game(0, 3);
        game.SaveHighestLevel(1);
        var host = game.Boot();
        var level = Account.SavedLevelsData.SavedLevelDatas[1];
        // Unlocking comes before the damage, because the loop would fail on a null record. With
        // all three unlocked, a button that cannot be activated is due to its missing record.
        foreach (var c in level.ChallengeDatas) c.Unlock();
        breakIt(level);
        using var log = Log.Capture();
        var group = MenuFixture.ShowMenu(host).ChallengeSelection!.Groups.Single();
        // Extra frames would reveal an error that is logged again on every frame.
        host.RunFrames(3);

        Assert.Equal(3, group.Buttons.Count);
        // Assert.Equal takes no message of this kind, so the comparison goes through Assert.True
        // to name the broken case.
        Assert.True(set.SequenceEqual(group.Buttons.Select(b => b.ChallengeReference != null)), what);
        Assert.Equal(set, group.Buttons.Select(b => b.CanActivate));
        // An unset button reads "?", and the others keep the number of their own place: a missing
        // second record gives 2.1, ?, 2.3.
        Assert.Equal(set.Select((s, j) => s ? $"2.{j + 1}" : "?"), group.Buttons.Select(b => b.ChallengeName));
        Assert.Equal([error], log.Errors);
    }

    [Fact]
    public void AnUnlockedChallengeButtonPlaysItsChallengeAsEnteredFromTheMenuAndALockedOneDoesNothing()
    {
        // Both levels have challenges, so both get a group and Groups[1] is the second level.
        var game = Game(1, 2);
        game.SaveHighestLevel(1);
        var host = game.Boot();
        var record = Account.SavedLevelsData.SavedLevelDatas[1].ChallengeDatas[1];
        record.Unlock();
        var panel = MenuFixture.ShowMenu(host).ChallengeSelection!;
        MenuFixture.Tap(host, MenuFixture.ButtonNamed("ChallengesButton"));
        var buttons = panel.Groups[1].Buttons;

        // The locked button is tapped first, while the menu is still there; after the unlocked one
        // the menu is gone.
        MenuFixture.Tap(host, buttons[0]);
        MenuFixture.RunUntilLoaded(host);
        Assert.Equal("MainMenu(Clone)", Loader.SpawnedObject!.Name);

        using var log = Log.Capture();
        MenuFixture.Tap(host, buttons[1]);
        MenuFixture.RunUntilLoaded(host);
        Assert.Equal("Challenge1_1(Clone)", Loader.SpawnedObject!.Name);
        var controller = Loader.SpawnedObject.GetComponent<LevelController>()!;
        Assert.True(controller.IsChallenge);
        Assert.False(controller.IsLoadedFromOtherLevel);
        // The level must hold the account's own record, not a copy, so that stars set through it
        // reach the save data.
        Assert.Same(record, controller.SetStarsCountData);
        Assert.Contains("Send Start Challenge Event: Challenge:2_2", log.Messages(LogLevel.Information));
    }

    [Fact]
    public void TheProgressBarShowsEveryStarEarnedAgainstEveryStarThereIs()
    {
        var game = Game(0, 2, 3);
        game.SaveHighestLevel(2);
        var host = game.Boot();
        var saved = Account.SavedLevelsData;
        saved.SavedLevelDatas[0].TrySetStarCount(3);
        saved.SavedLevelDatas[1].TrySetStarCount(1);
        saved.SavedLevelDatas[1].ChallengeDatas[1].TrySetStarCount(2);
        MenuFixture.ShowMenu(host);

        // 3 + 1 + 2 of 3 × 3 levels + 3 × 5 challenges
        Assert.Equal("6/24", LabelNamed("Count", "Progress").Text);
        // 6 of 24 is a quarter; the comparison is to five decimals because the value is a float.
        Assert.Equal(0.25f, Loader.SpawnedObject!.GetComponentInChildren<Slider>()!.Value, 5);
    }

    /// <summary>
    /// With no levels the total is 0, so 3 earned stars would divide by zero. The bar must stay at
    /// 0 while the text still tells the true counts, "3/0".
    /// </summary>
    [Fact]
    public void AGameWithNoStarsToEarnShowsAnEmptyBarAndWarnsOnce()
    {
        var game = Game();
        var host = game.Boot();
        Account.SavedLevelsData.SavedLevelDatas[0].TrySetStarCount(3); // a record left from a level no longer configured
        using var log = Log.Capture();
        MenuFixture.ShowMenu(host);
        // Ten more frames make sure the warning is not repeated while the menu stays open.
        host.RunFrames(10);

        var bar = Loader.SpawnedObject!.GetComponentInChildren<Slider>()!;
        Assert.Equal(0f, bar.Value);
        Assert.Equal("3/0", LabelNamed("Count", "Progress").Text);
        Assert.Single(log.Warnings, w => w.Contains("no stars to earn"));
        Assert.Empty(MenuFixture.Menu.LevelSelection!.Buttons);
    }
}
