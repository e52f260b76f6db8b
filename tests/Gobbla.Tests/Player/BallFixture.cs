using System.Globalization;
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;
using QuillonInject;

namespace Gobbla.Tests.Player;

/// <summary>
/// A one-level game whose level is written by the test: a ground, the spawn point with the shipped ball template,
/// and whatever objects the test places (crates from a small collectable template). Booted through the real entry
/// and loader; ready once the ball has spawned.
/// </summary>
public sealed class BallFixture : IDisposable
{
    /// <summary>Widths 10, 20, 30; radii 0.5, 0.75, 1; no collector offset.</summary>
    public const string DefaultStages = """
        {"type": "ExperienceStageTable", "fields": {"additionalCollectorStage": 0, "stages": [
          {"experience": 10, "ballRadius": 0.5}, {"experience": 20, "ballRadius": 0.75}, {"experience": 30, "ballRadius": 1}]}}
        """;

    public const string FlatGround = """
        {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [400, 1, 400], "friction": 1}}]}
        """;

    readonly FlowFixture game = new(levels: 1);

    /// <param name="levelFields">More fields of the level's controller, written after the others (", \"killHeight\": -5").</param>
    public BallFixture(string? objects = null, string? stages = DefaultStages, string ground = FlatGround, IReadOnlyDictionary<string, string>? files = null, string levelFields = "")
    {
        var content = game.Content;
        UI.ShippedBall.CopyInto(content);
        foreach (var (path, text) in files ?? new Dictionary<string, string>()) content.Write(path, text);
        content.Write("templates/crate.json", """
            {"name": "Crate", "scale": 0.4, "components": [
              {"type": "BoxCollider"},
              {"type": "MeshRenderer", "fields": {"mesh": "Box"}},
              {"type": "Collectable"}
            ]}
            """);
        content.Write("templates/rigid-crate.json", """
            {"name": "RigidCrate", "scale": 0.4, "components": [
              {"type": "Rigidbody", "fields": {"mass": 5}},
              {"type": "BoxCollider"},
              {"type": "MeshRenderer", "fields": {"mesh": "Box"}},
              {"type": "Collectable"}
            ]}
            """);
        if (stages != null) content.Write("stages.json", stages);
        var children = new List<string>
        {
            ground,
            """{"name": "Spawn", "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]}""",
        };
        if (!string.IsNullOrWhiteSpace(objects)) children.Add(objects);
        content.Write("levels/level0.json", """
            {
              "name": "Level0",
              "components": [
                {"type": "LevelDependencyScope"},
                {"type": "LevelController", "fields": {"levelName": "Test", "finishCondition": "None"TABLE}}
              ],
              "children": [CHILDREN]
            }
            """.Replace("CHILDREN", string.Join(",\n", children)).Replace("TABLE", (stages == null ? "" : ", \"playerExperienceStageTable\": {\"asset\": \"stages.json\"}") + levelFields));
        Host = game.Boot();
        Host.RunFrames(2);
        // ready as soon as the ball is there: before its first scan, while the fade may still be lifting
        bool spawned = Host.RunUntil(() => Spawn?.SpawnedBall != null, 600);
        Assert.True(spawned, "the ball did not spawn");
        Ball = Spawn!.SpawnedBall!;
    }

    public Host Host { get; }

    public Ball Ball { get; }

    static LevelLoader Loader => GameManager.Instance!.LevelLoader;

    public SceneObject Level => Loader.SpawnedObject!;

    PlayerSpawnPoint? Spawn => Loader.SpawnedObject?.GetComponentInChildren<PlayerSpawnPoint>();

    public Collector Collector => Ball.Collector!;

    /// <summary>Loads the level again from its saved record, as a resumed game does, and returns the new ball once it is there.</summary>
    public Ball ResumeLevel()
    {
        var oldBall = Ball;
        Assert.True(Host.RunUntil(() => !Loader.IsLoading, 600));
        Loader.ReloadLevel(false);
        Assert.True(Host.RunUntil(() => Spawn?.SpawnedBall is { } b && b != oldBall, 600));
        return Spawn!.SpawnedBall!;
    }

    public Rigidbody Body => Ball.MovementController.Rigidbody!;

    public PlayerAccount Account => GameManager.Instance!.PlayerAccount;

    public JoystickDirection Joystick => GlobalDependencyScope.ObjectResolver.Resolve<JoystickDirection>()!;

    public CollectablesManager Collectables => Level.GetComponent<LevelDependencyScope>()!.CollectablesManager!;

    /// <summary>A crate by name, in the world or on the ball, shown or hidden.</summary>
    public Collectable Crate(string name) => Host.Scene.FindObjectsOfType<Collectable>(includeInactive: true).Single(c => c.Name == name);

    /// <summary>
    /// A crate instance for the level's children: static and 0.4 wide unless told otherwise; <paramref name="extra"/>
    /// adds overrides (", \"Collectable.respawnTime\": 2").
    /// </summary>
    public static string CrateAt(string name, Vector3 position, int stage = 0, int experience = 1, int savedId = 0, float size = 0.4f, string extra = "", bool rigid = false) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""
            {"instance": "templates/{{{(rigid ? "rigid-crate" : "crate")}}}.json", "name": "{{{name}}}", "position": [{{{position.X}}}, {{{position.Y}}}, {{{position.Z}}}], "scale": {{{size}}},
             "overrides": {"Collectable.stage": {{{stage}}}, "Collectable.experience": {{{experience}}}, "Collectable.savedIDOnLevel": {{{(savedId != 0 ? savedId : SavedId.NumberOf(name))}}}{{{extra}}}}}
            """);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void Dispose()
    {
        // the abandoned scene's objects leave the process-wide update events with their destruction
        foreach (var root in Host.Scene.Roots.ToList()) Host.Scene.DestroyImmediate(root);
        game.Dispose();
    }
}
