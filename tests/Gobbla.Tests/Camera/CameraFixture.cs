/*
 * Builds a small playable level around the shipped camera rig and controls, so camera tests run
 * against the real templates with a ball they can steer. The constructor writes the templates and
 * the level into the flow fixture's content folder, Boot starts the host and waits for the rig to
 * follow the ball, and the properties then look objects up in the loaded level. Boot has to come
 * before any use of Host or of the level's objects. ScriptedCollector stands in for a real load,
 * so a test sets the reach the camera reacts to.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.CameraRig;

/// <summary>A collector whose load can be set: the reach of what it carries, as the camera reads it.</summary>
public sealed class ScriptedCollector : Collector
{
    public float CarriedReach { get; set; }

    /// <summary>
    /// The larger of the ball's radius and the scaled reach wins: a reach of 6 with a multiplier of
    /// 0.5 gives 3, while a small load falls back to Radius.
    /// </summary>
    public override float CalculateCollectablesRadius(float collectableRadiusMultiplier) =>
        MathF.Max(Radius, collectableRadiusMultiplier * CarriedReach);
}

/// <summary>
/// The flow fixture's game with a first level that holds the shipped camera rig and controls, a ground and a
/// rolling ball, in the level's camera mode.
/// </summary>
public sealed class CameraFixture : IDisposable
{
    readonly FlowFixture game = new(levels: 1);

    public Host Host = null!;

    public CameraFixture(string cameraType = "StaticFollowing", string extraCanvas = "")
    {
        // The ball template names ScriptedCollector, which lives in this test assembly, so its
        // types are registered before the content is loaded.
        ContentTypes.Register(typeof(CameraFixture).Assembly);
        var shipped = ShippedContent();
        foreach (var name in new[] { "templates/camera-rig.json", "templates/controls.json" })
            game.Content.Write(name, File.ReadAllText(Path.Combine(shipped, name)));
        game.Content.Write("templates/ball.json", """
        {"name": "Ball", "components": [{"type": "Ball", "fields": {"collector": {"ref": "#collector"}, "movementController": {"rigidbody": {"ref": "#body"}}}}],
         "children": [
          {"name": "Body", "position": [0, 0.5, 0], "components": [
            {"type": "Rigidbody", "id": "body", "fields": {"mass": 250, "maxAngularVelocity": 20}},
            {"type": "SphereCollider", "fields": {"radius": 0.5, "friction": 1}},
            {"type": "ScriptedCollector", "id": "collector"}
          ]}
         ]}
        """);
        // TYPE and EXTRA are filled in by a case-sensitive Replace, which leaves the "type" keys
        // alone. EXTRA follows the last child directly, so a non-empty extraCanvas has to begin
        // with a comma to keep the JSON valid.
        game.Content.Write("levels/level0.json", """
        {
          "name": "Level0",
          "components": [
            {"type": "LevelDependencyScope"},
            {"type": "LevelController", "fields": {"levelName": "Level0", "playerExperienceStageTable": {"asset": "stages.json"},
              "levelCameraSettings": {"cameraType": "TYPE"}}}
          ],
          "children": [
            {"name": "Ground", "position": [0, -0.5, 0], "scale": [200, 1, 200], "components": [{"type": "BoxCollider", "fields": {"friction": 1}}]},
            {"name": "Spawn", "position": [0, 0, 0], "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]},
            {"instance": "templates/camera-rig.json"},
            {"instance": "templates/controls.json"}EXTRA
          ]
        }
        """.Replace("TYPE", cameraType).Replace("EXTRA", extraCanvas));
    }

    /// <summary>Boots and runs until the ball is spawned and the rig follows it.</summary>
    public CameraFixture Boot()
    {
        Host = game.Boot();
        // A portrait screen of known size, so tests can give pointer positions in pixels.
        Host.Ui.ScreenSize = new Vector2(1080, 1920);
        Assert.True(Host.RunUntil(() => Rig is { IsFollowing: true } && !GameManager.Instance!.LevelLoader.IsLoading, 900));
        return this;
    }

    public SceneObject Level => GameManager.Instance!.LevelLoader.SpawnedObject!;

    /// <summary>The game's data folder, for preferences an earlier run left.</summary>
    public string DataPath => game.Data.Path;

    /// <summary>
    /// Null-tolerant at each step because Boot polls it while the level may not exist yet; the
    /// properties around it use ! and need a loaded level.
    /// </summary>
    public CameraController? Rig => GameManager.Instance?.LevelLoader.SpawnedObject?.GetComponentInChildren<CameraController>();

    public Ball Ball => Level.GetComponent<LevelController>()!.LevelReferences.Player!;

    public ScriptedCollector Collector => (ScriptedCollector)Ball.Collector!;

    public Rigidbody Body => Ball.MovementController.Rigidbody!;

    public JoystickDirection Direction => GlobalDirection();

    static JoystickDirection GlobalDirection()
    {
        // Inactive objects are searched too, so the joystick is found even while it is hidden.
        var joystick = GameManager.Instance!.LevelLoader.SpawnedObject!.GetComponentInChildren<FloatingJoystick>(includeInactive: true)!;
        return joystick.JoystickDirection;
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds content/templates/camera-rig.json, so
    /// the result does not depend on the working directory.
    /// </summary>
    static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "templates", "camera-rig.json");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new InvalidOperationException("The shipped content folder was not found above the test binaries.");
    }

    public void Dispose() => game.Dispose();
}
