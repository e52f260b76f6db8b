/*
 * Writes the JSON content of a playable game into a temporary folder and boots hosts on it. The
 * constructor writes the entry scene, config, level data and templates, which refer to each other
 * by relative path, so the content is complete before the first Boot. Every Boot makes a new host
 * on the same data folder, which is how tests imitate a restart. The static helpers go through
 * GameManager.Instance and need a boot beforehand.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Game;

/// <summary>
/// A small game in a temporary content folder: an entry scene with the fade, a config of three levels (the first
/// with one challenge), a menu placeholder and a bare ball; and a data folder of its own.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public readonly TempFolder Content = new();
    public readonly TempFolder Data = new();

    /// <param name="levelFields">More fields of every level's and challenge's controller, as JSON members.</param>
    /// <param name="levelChildren">More child objects of every level and challenge, as JSON array elements.</param>
    public FlowFixture(int levels = 3, string finishCondition = "Trigger", string levelFields = "", string levelChildren = "", string challengeFields = "")
    {
        // References starting with # point to an id inside this same file, so an id and its
        // references must be renamed together.
        Content.Write("entry.json", """
        {
          "name": "Entry",
          "components": [
            {"type": "GameManager", "fields": {
              "gameConfig": {"asset": "game.json"},
              "levelLoader": {"mainMenuTemplate": {"asset": "menu.json"}, "fadeTransitionProcessor": {"ref": "#fade"}}
            }}
          ],
          "children": [
            {"name": "FadeCanvas", "components": [
              {"type": "Canvas", "fields": {}},
              {"type": "UFadeTransitionProcessor", "id": "fade", "fields": {"fadeGroup": {"ref": "#cover"}, "loadingObject": {"ref": "#loading"}}}
            ], "children": [
              {"name": "Cover", "components": [{"type": "CanvasGroup", "id": "cover"}, {"type": "Image"}]},
              {"name": "Loading", "id": "loading", "components": [{"type": "Label"}]}
            ]}
          ]
        }
        """);
        // Level 0 has its own text because it alone lists a challenge; for the others # becomes
        // the index, so level 2 points to levels/level2.json.
        for (int i = 0; i < levels; i++)
            Content.Write($"data/level{i}.json", i == 0
                ? """{"type": "LevelDataContainer", "fields": {"levelName": "Level 0", "levelReference": "levels/level0.json", "challengeLevelReferences": ["challenges/c0.json"]}}"""
                : """{"type": "LevelDataContainer", "fields": {"levelName": "Level #", "levelReference": "levels/level#.json"}}""".Replace("#", i.ToString()));
        var containers = Enumerable.Range(0, levels).Select(i => $$"""{"asset": "data/level{{i}}.json"}""");
        // Three dollar signs make triple braces the insertion mark, which lets the JSON keep its
        // own double closing braces.
        Content.Write("game.json", $$$"""{"type": "GameConfig", "fields": {"levelDataContainers": [{{{string.Join(",", containers)}}}]}}""");
        Content.Write("menu.json", """{"name": "MainMenu"}""");
        Content.Write("stages.json", """{"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": 0.5}, {"experience": 20, "ballRadius": 1}]}}""");
        // Gravity is off because the levels have no floor: a ball set in motion by a test stays at
        // its height and meets the triggers.
        Content.Write("templates/ball.json", """
        {"name": "Ball", "components": [{"type": "Ball"}], "children": [
          {"name": "Body", "tag": "Player", "layer": 6, "position": [0, 0.5, 0], "components": [
            {"type": "Rigidbody", "fields": {"useGravity": false}}, {"type": "SphereCollider"}, {"type": "Collector"}]}
        ]}
        """);
        for (int i = 0; i < levels; i++) Content.Write($"levels/level{i}.json", Level($"Level{i}", finishCondition, levelFields, levelChildren));
        // The challenge takes the level fields unless it is given its own, and is built without
        // the extra children.
        Content.Write("challenges/c0.json", Level("Challenge0", finishCondition, challengeFields.Length > 0 ? challengeFields : levelFields, ""));
    }

    /// <summary>
    /// Fills the placeholders by plain, case-sensitive text replacement, so "Finish" and "fields"
    /// in the JSON are left alone. FIELDS and CHILDREN directly follow the last member or element,
    /// so a non-empty text gets a leading comma and an empty one adds nothing, keeping the JSON
    /// valid. Text passed as fields must not contain the word CHILDREN, which is replaced after it
    /// is inserted.
    /// </summary>
    static string Level(string name, string finishCondition, string fields, string children) => """
        {
          "name": "NAME",
          "components": [
            {"type": "LevelDependencyScope"},
            {"type": "LevelController", "fields": {"levelName": "NAME", "finishCondition": "FINISH", "playerExperienceStageTable": {"asset": "stages.json"}FIELDS}}
          ],
          "children": [
            {"name": "Spawn", "position": [1, 0, 2], "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]},
            {"name": "Finish", "position": [1, 0.5, 8], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true, "size": [4, 2, 1]}}, {"type": "FinishTrigger"}]},
            {"name": "Lose", "position": [1, 0.5, -4], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true, "size": [4, 2, 1]}}, {"type": "LoseTrigger"}]}CHILDREN
          ]
        }
        """.Replace("NAME", name).Replace("FINISH", finishCondition)
            .Replace("FIELDS", fields.Length > 0 ? ", " + fields : "").Replace("CHILDREN", children.Length > 0 ? ", " + children : "");

    public Host Boot()
    {
        var host = new Host();
        // Both folders are passed on each call, so whatever an earlier host saved is there for the
        // next one.
        var entry = GameBoot.Start(host, Content.Path, Data.Path);
        Assert.NotNull(entry);
        return host;
    }

    public static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    /// <summary>The controller of the level or challenge played.</summary>
    public static Gobbla.Level.LevelController Controller => Loader.SpawnedObject!.GetComponent<Gobbla.Level.LevelController>()!;

    /// <summary>Boots and runs until the first level is played and its ball exists.</summary>
    public Host BootToBall()
    {
        var host = Boot();
        // An idle loader is not enough, as the ball appears a little after the level.
        // SpawnedObject is tested before Controller, which would fail on null.
        Assert.True(host.RunUntil(() => !Loader.IsLoading && Loader.SpawnedObject != null && Controller.LevelReferences.Player != null, 600));
        return host;
    }

    /// <summary>A second run on the same data folder, as after a restart.</summary>
    public PlayerAccount Account(Host host) => GameManager.Instance!.PlayerAccount;

    public void Dispose()
    {
        Content.Dispose();
        Data.Dispose();
    }
}
