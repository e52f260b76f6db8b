using System.Diagnostics;
using System.Text;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Bench;

/// <summary>
/// Plays a generated level of 10,000 collectables built from the shipped prop templates and ball, with the shipped
/// world objects among them (10 conveyors carrying 5 objects each along their paths, 20 toppling stacks, 100 coins
/// and 10 fracturing towers of 200 fragments): boots the game on the headless host with a data folder of its own,
/// lets the autoplay bot roll the ball through the level for 3,000 frames at a fixed frame time, and prints the load
/// time, the frame times and the bytes allocated per frame: over every frame from the 500th, and over the quiet ones
/// (nothing taken, delivered, picked up, broken or staged up in that frame), which is what rolling, the enemies and
/// the conveyors cost by themselves. Then it breaks the towers the ball left standing, one
/// by one next to a ball of stage 2, and prints the frame times of each break and the second after it.
/// </summary>
public sealed class LevelScenario : IScenario
{
    const float FrameTime = 1f / 60f;
    const int WarmupFrames = 120;
    const int SteadyFromFrame = 500;
    const int MaxLoadFrames = 600;
    const int Conveyors = 10, ConveyorObjects = 5, Stacks = 20, StackObjects = 6, Coins = 100, Towers = 10;

    public string Name => "level";

    public string Description => "autoplay 3,000 frames through a generated level of 10,000 collectables and its world objects, then break its towers";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > SteadyFromFrame ? n : 3000;
        var temp = Path.Combine(Path.GetTempPath(), "gobbla-bench-level-" + Environment.ProcessId);
        var contentRoot = Path.Combine(temp, "content");
        var dataFolder = Path.Combine(temp, "data");
        try
        {
            int expected = WriteContent(ContentFolder.Path, contentRoot);
            EngineRandom.Seed(1);

            // the first boot of the process also compiles the code it runs; the second one, on a host of its own
            // with its own content library, is the load a player waits for
            double loadColdMs = Boot(contentRoot, dataFolder, out _, out _, out _);
            double loadMs = Boot(contentRoot, dataFolder, out var host, out var bot, out int loadFrames);
            var loader = GameManager.Instance!.LevelLoader;
            if (loader.SpawnedObject == null) return Fail($"the level was not loaded after {MaxLoadFrames} frames");
            var collectables = loader.SpawnedObject.GetComponentsInChildren<Collectable>().Length;
            if (collectables != expected) return Fail($"the level holds {collectables} collectables, not {expected}");
            var fractures = loader.SpawnedObject.GetComponentsInChildren<CollectableFracture>();
            if (fractures.Length != Towers || loader.SpawnedObject.GetComponentsInChildren<Coin>().Length != Coins)
                return Fail("the level does not hold its towers and coins");

            for (int i = 0; i < WarmupFrames; i++) host.Frame(FrameTime);
            if (bot.Ball == null) return Fail("the bot found no ball");
            int travelling = loader.SpawnedObject.GetComponentsInChildren<SplineCollectableObject>().Count(o => o.IsTravelling);

            var times = new double[frames];
            long steadyBytes = 0, quietBytes = 0;
            int quietFrames = 0, lastBreak = -1000;
            var collector = bot.Ball.Collector ?? bot.Ball.GetComponentInChildren<Collector>();
            var coins = loader.SpawnedObject.GetComponentsInChildren<Coin>();
            var breakFrames = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                int brokenBefore = fractures.Count(c => c.IsFractured);
                int heldBefore = collector?.CollectedAmount ?? 0, takenBefore = collector?.CollectedObjects.Count ?? 0;
                int coinsBefore = coins.Count(c => c.IsPickedUp);
                int stageBefore = bot.Ball.ExperienceController.CurrentStageNumber;
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                host.Frame(FrameTime);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                if (i >= SteadyFromFrame) steadyBytes += bytes;
                bool broke = fractures.Count(c => c.IsFractured) > brokenBefore;
                if (broke)
                {
                    breakFrames.Add(times[i]);
                    lastBreak = i;
                }
                // a quiet frame: nothing taken, delivered, picked up or broken (nor in the two seconds after a break,
                // while the pieces join the physics), no stage change; the ball rolls, the enemies walk and animate,
                // the conveyors carry their objects
                if (i >= SteadyFromFrame && i - lastBreak > 120 && (collector?.CollectedAmount ?? 0) == heldBefore && (collector?.CollectedObjects.Count ?? 0) == takenBefore
                    && coins.Count(c => c.IsPickedUp) == coinsBefore && bot.Ball.ExperienceController.CurrentStageNumber == stageBefore)
                {
                    quietBytes += bytes;
                    quietFrames++;
                }
            }
            int brokenByBall = breakFrames.Count;
            // the enemies as the autoplay run left them (the breaks below carry the ball all over the level)
            var enemyFigures = CountEnemies(host, loader.SpawnedObject);
            var breakCalls = new List<double>();
            var afterBreak = new List<double>();
            BreakTheRest(host, fractures, collector, breakCalls, afterBreak);

            var samples = new List<double>(times);
            double p99 = Report.Percentile(samples, 99);
            Report.Figure("collectables", collectables, "0");
            Report.Figure("travelling", travelling, "0");
            Report.Figure("loadFrames", loadFrames, "0");
            Report.Figure("loadColdMs", loadColdMs);
            Report.Figure("loadMs", loadMs);
            Report.Figure("meanFrameMs", samples.Average());
            Report.Figure("p99FrameMs", p99);
            Report.Figure("maxFrameMs", samples.Max());
            Report.Figure("bytesPerFrame", (double)steadyBytes / (frames - SteadyFromFrame), "0.#");
            Report.Figure("quietFrames", quietFrames, "0");
            Report.Figure("quietBytesPerFrame", quietFrames > 0 ? (double)quietBytes / quietFrames : 0, "0.#");
            Report.Figure("stage", bot.Ball.ExperienceController.CurrentStageNumber, "0");
            Report.Figure("collected", collector?.CollectedAmount ?? 0, "0");
            Report.Figure("coinsTaken", Coins - loader.SpawnedObject.GetComponentsInChildren<Coin>().Count(c => !c.IsPickedUp), "0");
            Report.Figure("towersBrokenByBall", brokenByBall, "0");
            Report.Figure("breakByBallMaxFrameMs", breakFrames.Count > 0 ? breakFrames.Max() : 0);
            Report.Figure("breakCallMaxMs", breakCalls.Count > 0 ? breakCalls.Max() : 0);
            // the break and the second after it, each tower broken next to the ball after the last one settled
            Report.Figure("breakMeanFrameMs", afterBreak.Count > 0 ? afterBreak.Average() : 0);
            Report.Figure("breakP99FrameMs", Report.Percentile(afterBreak, 99));
            Report.Figure("breakMaxFrameMs", afterBreak.Count > 0 ? afterBreak.Max() : 0);
            foreach (var (name, value) in enemyFigures) Report.Figure(name, value, "0");
            Report.Figure("p99FrameMs", p99);
            return 0;
        }
        finally
        {
            Preferences.WaitForAllWrites();
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Breaks each tower still standing the way the ball does, a ball of stage 2 (a stage short of the tower's) just
    /// beside it, after the last tower's fragments settled: the break with the frame it happens in, then the second
    /// of frames after it (the fragments flying and falling, the ball taking those within reach).
    /// </summary>
    static void BreakTheRest(Host host, CollectableFracture[] fractures, Collector? collector, List<double> breakCalls, List<double> breakFrames)
    {
        if (collector?.Collider == null || collector.Ball == null) return;
        // a ball big enough to swallow a tower whole never breaks one: the breaker is a ball of stage 2, a stage short
        collector.Ball.ExperienceController.SetStageByNumber(2);
        foreach (var tower in fractures)
        {
            if (tower.IsFractured) continue;
            // the fragments of the last break settle first
            for (int i = 0; i < 180; i++) host.Frame(FrameTime);
            // within reach of the tower's side (1.1 from its centre), not touching it
            var side = tower.Transform.TransformDirection(-System.Numerics.Vector3.UnitX);
            var body = collector.Rigidbody;
            if (body != null) body.Position = tower.Transform.Position + side * (1.1f + 1.2f * collector.Radius) + new System.Numerics.Vector3(0, collector.Radius, 0);
            long start = Stopwatch.GetTimestamp();
            tower.CauseFracture(collector.Collider, collector.Radius);
            breakCalls.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            host.Frame(FrameTime);
            breakFrames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            for (int i = 0; i < 60; i++)
            {
                long frameStart = Stopwatch.GetTimestamp();
                host.Frame(FrameTime);
                breakFrames.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            }
        }
    }

    /// <summary>Boots the game with the bot and runs frames until the loader has cloned the level; returns the time taken.</summary>
    static double Boot(string contentRoot, string dataFolder, out Host host, out AutoplayBot bot, out int loadFrames)
    {
        // the first boot's preference writes may still be on their way into the folder
        Preferences.WaitForAllWrites();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        Directory.CreateDirectory(dataFolder);
        host = new Host();
        var watch = Stopwatch.StartNew();
        loadFrames = 0;
        bot = null!;
        if (GameBoot.Start(host, contentRoot, dataFolder) == null) return watch.Elapsed.TotalMilliseconds;
        bot = host.Scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
        GlobalDependencyScope.ObjectInjector.InjectDependencies(bot);
        // the loader clones the level behind the fade; loading ends on the frame the level's clone exists
        var loader = GameManager.Instance!.LevelLoader;
        while (loader.SpawnedObject == null && loadFrames < MaxLoadFrames)
        {
            host.Frame(FrameTime);
            loadFrames++;
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    // ---- enemies: 200 asleep in the far corner, 30 awake around the start walking about or running from the ball ----

    const int SleepingEnemies = 200;
    const int AwakeEnemies = 30;

    /// <summary>
    /// Places the shipped characters: a grid of sleepers near the corner farthest from the start (beyond 30 radii of
    /// the ball however it grows there), and a ring of enemies within 15 units of the start, woken at the first
    /// check: a third that no stage of the ball can take (they wander), the rest running once it can.
    /// </summary>
    static int AppendEnemies(StringBuilder level)
    {
        string[] kinds = ["villager", "dog", "worker", "pig"];
        for (int k = 0; k < kinds.Length; k++)
            level.Append(System.FormattableString.Invariant($$$"""
                ,{"generator": "grid", "id": "sleepers{{{k}}}", "template": "templates/characters/{{{kinds[k]}}}.json", "cells": [10, 5],
                  "spacing": 2.8, "position": [{{{100 + (k % 2) * 28}}}, 0, {{{110 + (k / 2) * 16}}}], "savedIdBase": {{{300_000 + k * 1000}}},
                  "savedIdField": "Collectable.savedIDOnLevel", "overrides": {"Collectable.stage": 5}}
                """));
        for (int i = 0; i < AwakeEnemies; i++)
        {
            float angle = MathF.Tau * i / AwakeEnemies;
            float radius = 7f + (i % 3) * 2.5f;
            int stage = i % 3 == 0 ? 5 : i % 3;
            level.Append(System.FormattableString.Invariant($$$"""
                ,{"instance": "templates/characters/{{{kinds[i % kinds.Length]}}}.json", "name": "Awake{{{i}}}",
                  "position": [{{{1.5f + MathF.Cos(angle) * radius}}}, 0, {{{1.5f + MathF.Sin(angle) * radius}}}],
                  "overrides": {"Collectable.stage": {{{stage}}}, "Collectable.savedIDOnLevel": {{{310_000 + i}}}}}
                """));
        }
        return SleepingEnemies + AwakeEnemies;
    }

    static (string, double)[] CountEnemies(Host host, SceneObject level)
    {
        var enemies = level.GetComponentsInChildren<EnemyController>();
        int awake = 0, fleeing = 0;
        foreach (var e in enemies)
        {
            if (e.IsActivated) awake++;
            if (e.MovementController.CurrentMovementState is EnemyFleeingMovementState) fleeing++;
        }
        return [("enemies", enemies.Length), ("enemiesAwake", awake), ("enemiesFleeing", fleeing),
            ("enemiesCollected", SleepingEnemies + AwakeEnemies - enemies.Length), ("animators", host.Animation.Count)];
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("level: " + message);
        return 1;
    }

    /// <summary>
    /// Copies the shipped content and replaces the level list with one big level of the shipped props; returns
    /// the number of collectables placed (the props and the enemies).
    /// </summary>
    static int WriteContent(string shipped, string root)
    {
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(root, "game.json"), """
            {"type": "GameConfig", "fields": {"levelDataContainers": [{"asset": "data/bench.json"}]}}
            """);
        File.WriteAllText(Path.Combine(root, "data", "bench.json"), """
            {"type": "LevelDataContainer", "fields": {"levelName": "Bench", "levelReference": "levels/bench.json"}}
            """);

        // (template, cells across, cells along, spacing): 10,000 objects on a 300 m square, small ones densest
        (string Template, int X, int Z, float Spacing)[] rows =
        [
            ("can-red", 40, 40, 7f), ("pebble", 40, 40, 7f), ("leaf", 40, 40, 7f), ("apple", 40, 40, 7f),
            ("toy-blocks", 30, 30, 9f), ("cardboard-box", 25, 24, 11f), ("bin", 20, 20, 14f),
            ("bench", 20, 20, 14f), ("bush", 20, 20, 14f), ("bike-green", 20, 15, 14f),
            ("car-sky", 15, 14, 19f), ("tree", 12, 12, 24f), ("shed", 8, 12, 24f),
            ("house-mint", 8, 10, 30f), ("truck", 7, 10, 30f),
        ];
        var level = new StringBuilder();
        level.Append("""
            {"name": "Bench", "components": [{"type": "LevelDependencyScope"},
              {"type": "LevelController", "fields": {"levelName": "Bench", "finishCondition": "Trigger",
                "playerExperienceStageTable": {"asset": "assets/stages-town.json"}}}],
             "children": [
              {"name": "Ground", "position": [0, -0.5, 0], "scale": [320, 1, 320], "components": [
                {"type": "BoxCollider", "fields": {"friction": 1}}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#86cf74"]}}]},
              {"name": "WallN", "position": [0, 0.8, 160.5], "scale": [322, 1.6, 1], "components": [{"type": "BoxCollider"}]},
              {"name": "WallS", "position": [0, 0.8, -160.5], "scale": [322, 1.6, 1], "components": [{"type": "BoxCollider"}]},
              {"name": "WallE", "position": [160.5, 0.8, 0], "scale": [1, 1.6, 320], "components": [{"type": "BoxCollider"}]},
              {"name": "WallW", "position": [-160.5, 0.8, 0], "scale": [1, 1.6, 320], "components": [{"type": "BoxCollider"}]},
              {"name": "Spawn", "position": [1.5, 0, 1.5], "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]}
            """);
        int total = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (template, x, z, spacing) = rows[i];
            // each grid a little offset, so the kinds interleave instead of stacking on the same points
            float ox = (i % 5) * 1.3f - 2.6f, oz = (i / 5) * 1.7f - 1.7f;
            level.Append(System.FormattableString.Invariant($$"""
                ,{"generator": "grid", "id": "g{{i}}", "template": "templates/props/{{template}}.json", "cells": [{{x}}, {{z}}],
                  "spacing": {{spacing}}, "jitter": {{spacing * 0.2f}}, "seed": {{i + 1}}, "position": [{{ox}}, 0, {{oz}}],
                  "savedIdBase": {{i * 10000}}, "savedIdField": "Collectable.savedIDOnLevel"}
                """));
            total += x * z;
        }
        if (total != 10_000) throw new InvalidOperationException($"the bench level places {total} props, not 10,000");

        // the world objects, scattered among the props: (template, count, saved id field, overrides)
        (string Template, int Count, string SavedIdField, string Overrides)[] world =
        [
            ("conveyor", Conveyors, "SplineObjectsAnimator.savedIDOnLevel", $"\"SplineObjectsAnimator.instanceCount\": {ConveyorObjects}"),
            ("toppling-stack", Stacks, "CollectableGroup.savedIDOnLevel", ""),
            ("coin", Coins, "Coin.savedIDOnLevel", ""), ("fracturing-tower", Towers, "Collectable.savedIDOnLevel", ""),
        ];
        for (int i = 0; i < world.Length; i++)
        {
            var (template, count, field, overrides) = world[i];
            level.Append(System.FormattableString.Invariant($$"""
                ,{"generator": "scatter", "id": "w{{i}}", "template": "templates/world/{{template}}.json", "count": {{count}}, "radius": 140,
                  "seed": {{100 + i}}, "randomYaw": true, "savedIdBase": {{200_000 + i * 10_000}}, "savedIdField": "{{field}}", "overrides": OVERRIDES}
                """).Replace("OVERRIDES", "{" + overrides + "}"));
        }
        int enemies = AppendEnemies(level);
        level.Append("]}");
        File.WriteAllText(Path.Combine(root, "levels", "bench.json"), level.ToString());
        // the conveyors place their objects as the level starts
        return total + Conveyors * ConveyorObjects + Stacks * StackObjects + Towers + enemies;
    }
}
