using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Delivery;

/// <summary>
/// The real game on a small content set: one level on flat ground with the shipped ball, the shipped gate
/// templates and damage text, the tasks the test names, apple and pear crates far from the ball (only the test
/// collects them) and whatever else the test places. It can boot again on the same data folder.
/// </summary>
public sealed class GatesLevel : IDisposable
{
    public const string EnemyGateTemplate = "templates/gates/enemy-gate.json";
    public const string FractureGateTemplate = "templates/gates/fracture-gate.json";

    /// <summary>Where <see cref="Gate"/> puts a gate, and a place in front of it inside its trigger.</summary>
    public static readonly Vector3 GateAt = new(12f, 0f, 2f);
    public static readonly Vector3 InFront = new(12f, 0.5f, -1f);
    public static readonly Vector3 Away = new(-8f, 0.5f, 2f);

    static readonly string[] ShippedFiles =
    [
        EnemyGateTemplate, FractureGateTemplate, "templates/gates/damage-text.json", "templates/gates/gate-arrow.json", "templates/gate-pointers.json",
        "templates/gates/art/arrow.json", "assets/ui/pill.json", "assets/ui/circle.json",
    ];

    readonly FlowFixture game;

    /// <param name="tasks">Task files by path, listed in the level in this order.</param>
    public GatesLevel(IReadOnlyList<(string Path, string Json)> tasks, string children, int apples = 4, int pears = 2)
    {
        var crates = Enumerable.Range(1, apples).Select(i => Crate($"Apple{i}", 40 + 2 * i, "kinds/apple.json"))
            .Concat(Enumerable.Range(1, pears).Select(i => Crate($"Pear{i}", -40 - 2 * i, "kinds/pear.json")));
        var list = string.Join(", ", tasks.Select(t => $$"""{"asset": "{{t.Path}}"}"""));
        game = new FlowFixture(levels: 1, finishCondition: "None",
            levelFields: $$"""  "tasksManager": {"taskObjectives": [{{list}}]}""",
            levelChildren: string.Join(", ", crates.Prepend(Gobbla.Tests.Player.BallFixture.FlatGround).Append(children).Where(c => c.Length > 0)));
        var content = game.Content;
        foreach (var path in ShippedFiles) content.Write(path, File.ReadAllText(ContentFolder.Resolve(path)));
        Gobbla.Tests.Player.BallFixture.CopyShippedBall(content);
        content.Write("game.json", """
            {"type": "GameConfig", "fields": {"levelDataContainers": [{"asset": "data/level0.json"}],
             "damagedEnemyText": {"asset": "templates/gates/damage-text.json"}}}
            """);
        content.Write("kinds/apple.json", """{"type": "CollectableData", "fields": {"collectableName": "Apple", "collectablePluralName": "Apples", "id": "apple"}}""");
        content.Write("kinds/pear.json", """{"type": "CollectableData", "fields": {"collectableName": "Pear", "collectablePluralName": "Pears", "id": "pear"}}""");
        content.Write("templates/crate.json", """
            {"name": "Crate", "scale": 0.4, "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "fields": {"mesh": "Box"}}, {"type": "Collectable"}]}
            """);
        foreach (var (path, json) in tasks) content.Write(path, json);
    }

    static string Crate(string name, float x, string kind) => string.Create(CultureInfo.InvariantCulture, $$$"""
        {"instance": "templates/crate.json", "name": "{{{name}}}", "position": [{{{x}}}, 0.2, 30],
         "overrides": {"Collectable.savedIDOnLevel": {{{SavedId.NumberOf(name)}}}, "Collectable.collectableDatas": [{"asset": "{{{kind}}}"}]}}
        """);

    /// <summary>A deliver task asset; <paramref name="kinds"/> is the inside of its kind list ("" for any object).</summary>
    public static (string, string) Deliver(string id, int amount, string kinds, string more = "") =>
        ($"tasks/{id}.json", "{\"type\": \"TaskToDeliverObjective\", \"fields\": {\"objectID\": \"" + id + "\", \"amountToDeliver\": "
            + amount.ToString(CultureInfo.InvariantCulture) + ", \"collectableDatasToCollect\": [" + kinds + "]" + more + "}}");

    public const string Apples = """{"asset": "kinds/apple.json"}""";

    /// <summary>A gate of the shipped <paramref name="template"/> serving <paramref name="task"/> (none for ""); <paramref name="overrides"/> adds overrides.</summary>
    public static string Gate(string template, string task, string name = "Gate", Vector3? at = null, string overrides = "")
    {
        var p = at ?? GateAt;
        var fields = new List<string>();
        if (task.Length > 0) fields.Add("\"DeliveryZoneGate.targetDeliveryTask\": {\"asset\": \"tasks/" + task + ".json\"}");
        if (overrides.Length > 0) fields.Add(overrides);
        return string.Create(CultureInfo.InvariantCulture, $$$"""
            {"instance": "{{{template}}}", "name": "{{{name}}}", "position": [{{{p.X}}}, {{{p.Y}}}, {{{p.Z}}}], "overrides": { {{{string.Join(", ", fields)}}} }}
            """);
    }

    /// <summary>An emitter that a gate's scene actions can play (bound as "Play"): each run leaves one lasting particle.</summary>
    public const string Confetti = """
        {"name": "Confetti", "position": [0, 1, 20], "components": [{"type": "ParticleEmitter", "id": "confetti", "fields": {"playOnAwake": false, "loop": false, "duration": 0.01, "burstCount": 1, "rateOverTime": 0, "lifetimeMin": 1000, "lifetimeMax": 1000, "speedMin": 0, "speedMax": 0}}]}
        """;

    public const string PlayConfettiOnUnlock = """  "DeliveryZoneGate.onUnlockEvent": {"bindings": [{"target": {"ref": "#confetti"}, "method": "Play"}]}""";

    public Host? Host { get; private set; }

    /// <summary>Boots (again, on the same data folder) and runs until the ball has spawned and the save is restored.</summary>
    public Host Boot()
    {
        Host?.Dispose();
        Host = game.BootToBall();
        return Host;
    }

    public LevelController Controller => FlowFixture.Controller;

    public LevelTasksManager Tasks => Controller.GetTasksManager();

    public Ball Ball => Controller.LevelReferences.Player!;

    public DeliveryZoneGatesManager Gates => Controller.GetComponent<LevelDependencyScope>()!.Scope!.Container.Resolve<DeliveryZoneGatesManager>()!;

    public Collector Collector => Ball.Collector!;

    public PlayerAccount Account => GameManager.Instance!.PlayerAccount;

    public T Task<T>(string objectID) where T : TaskObjective => (T)Tasks.TaskObjectives.Single(t => t.ObjectID == objectID);

    public Collectable Crate(string name) => Host!.Scene.FindObjectsOfType<Collectable>(includeInactive: true).Single(c => c.Name == name);

    public DeliveryZoneGate? FindGate(string name = "Gate") =>
        Host!.Scene.FindObjectsOfType<DeliveryZoneGate>(includeInactive: true).SingleOrDefault(g => g.Name == name && !g.IsDestroyed);

    public DeliveryZoneGate Gate(string name = "Gate") => FindGate(name) ?? throw new InvalidOperationException($"no gate {name}");

    public ParticleEmitter ConfettiEmitter => Host!.Scene.FindObjectsOfType<ParticleEmitter>(includeInactive: true).Single(e => e.Name == "Confetti");

    public void Collect(params string[] names)
    {
        foreach (var name in names) Assert.True(Collector.TryCollect(Crate(name)), name);
        Host!.RunSeconds(0.2f);
    }

    /// <summary>Puts the ball's body at <paramref name="place"/>, at rest, and runs frames up to the first physics step that sees it there.</summary>
    public void MoveBallTo(Vector3 place)
    {
        var body = Collector.Rigidbody!;
        body.Position = place;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        long steps = Host!.Clock.FixedStepCount;
        while (Host.Clock.FixedStepCount == steps) Host.Frame(1f / 60f);
    }

    public JsonElement Record(string key) => JsonDocument.Parse(File.ReadAllText(new SaveStore(game.Data.Path).PathOf(key))).RootElement;

    public void Dispose()
    {
        if (Host != null)
            foreach (var root in Host.Scene.Roots.ToList()) Host.Scene.DestroyImmediate(root);
        Host?.Dispose();
        game.Dispose();
    }
}
