using System.Diagnostics;
using System.Numerics;
using System.Text;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Bench;

/// <summary>
/// A ball carrying 2,000 collected props rolls into the shipped black hole on the headless host: the game booted
/// with a data folder of its own, a level of the shipped ball, black hole and props, real physics, the props picked
/// up through the collector and the ball steered through the shared joystick direction. Two deliveries of equal
/// loads warm the suction (its pool grows past the first thousand processors, the holders and the load's lists reach
/// their number and size) and the code it runs, which the runtime compiles again, optimised, after its first calls;
/// the third is measured: the frame times from the first spiral to the last object gone, the bytes allocated per frame
/// over those frames, and the game time they take.
/// Options: --unsaved gives the game a data folder it cannot write, so that it keeps its preferences in memory (its
/// own fallback), which leaves out the once-a-second background write of the money paid; --detail also prints the frame
/// that takes the load and the spread into the ring.
/// </summary>
public sealed class DeliveryScenario : IScenario
{
    const float FrameTime = 1f / 60f;
    const int Load = 2000;
    const int MaxLoadFrames = 600;
    const int MaxRollFrames = 1200;
    const int MaxSuctionFrames = 1200;
    /// <summary>The speed the steering aims for, in metres per second.</summary>
    const float ApproachSpeed = 6f;
    static readonly Vector3 HoleAt = new(0f, 0f, 30f);
    static readonly string[] Props = ["pebble", "can-red", "apple", "leaf"];
    /// <summary>The loads of props: two to warm up with, then the measured one.</summary>
    static readonly string[] Groups = ["warm1", "warm2", "load"];

    public string Name => "delivery";

    public string Description => "a ball holding 2,000 collected objects rolls into a black hole; suction frame time and allocations";

    public int Run(string[] args)
    {
        bool unsaved = args.Contains("--unsaved"), detail = args.Contains("--detail");
        var temp = Path.Combine(Path.GetTempPath(), "gobbla-bench-delivery-" + Environment.ProcessId);
        var contentRoot = Path.Combine(temp, "content");
        // a folder below a plain file cannot be made: the game then plays on without saving
        var dataFolder = unsaved ? Path.Combine(temp, "not-a-folder", "data") : Path.Combine(temp, "data");
        try
        {
            WriteContent(ContentFolder.Path, contentRoot);
            if (unsaved) File.WriteAllText(Path.Combine(temp, "not-a-folder"), "");
            else Directory.CreateDirectory(dataFolder);
            EngineRandom.Seed(1);
            var host = new Host();
            if (GameBoot.Start(host, contentRoot, dataFolder, "bench/entry.json") == null) return Fail("the game did not boot");
            if (unsaved && host.Storage.IsWritable) return Fail("the data folder was writable");
            var loader = GameManager.Instance!.LevelLoader;
            if (!host.RunUntil(() => !loader.IsLoading && Spawn(loader)?.SpawnedBall != null, MaxLoadFrames))
                return Fail($"no ball after {MaxLoadFrames} frames");
            var level = loader.SpawnedObject!;
            var ball = Spawn(loader)!.SpawnedBall!;
            var zone = level.GetComponentInChildren<DeliveryZone>();
            if (zone == null) return Fail("the level has no black hole");
            var groups = Groups.Select(g => Group(level, g)).ToArray();
            if (groups.Any(g => g.Length != Load)) return Fail($"the level holds {string.Join(", ", groups.Select(g => g.Length))} props, not {Load} in each group");

            var pass = new Pass(host, ball, zone, GlobalDependencyScope.ObjectResolver.Resolve<JoystickDirection>()!);
            for (int i = 0; i < groups.Length; i++)
            {
                bool measured = i == groups.Length - 1;
                if (measured) GC.Collect();
                var error = pass.Deliver(groups[i], measured);
                if (error != null) return Fail(measured ? error : $"warm-up {i + 1}: {error}");
                // the runtime compiles the hot code again, optimised, on a thread of its own: let it finish
                if (!measured) Thread.Sleep(500);
            }

            var samples = pass.Samples;
            double p99 = Report.Percentile(samples, 99);
            if (detail)
            {
                Report.Figure("takeFrameMs", pass.TakeFrameMs);
                Report.Figure("spreadMaxFrameMs", pass.SpreadMaxFrameMs);
                Report.Figure("suctionFrames", samples.Count, "0");
                Report.Figure("maxFrameMs", samples.Max());
            }
            Report.Figure("meanFrameMs", samples.Average());
            Report.Figure("p99FrameMs", p99);
            Report.Figure("bytesPerFrame", (double)pass.SteadyBytes / samples.Count, "0.#");
            Report.Figure("suctionSeconds", pass.SuctionSeconds);
            Report.Figure("p99FrameMs", p99);
            return 0;
        }
        finally
        {
            Preferences.WaitForAllWrites();
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    static PlayerSpawnPoint? Spawn(LevelLoader loader) => loader.SpawnedObject?.GetComponentInChildren<PlayerSpawnPoint>();

    /// <summary>The props of one group of generated grids.</summary>
    static Collectable[] Group(SceneObject level, string group)
    {
        var found = new List<Collectable>();
        foreach (var child in level.Transform.Children)
            if (child.Name.StartsWith(group + "-", StringComparison.Ordinal)) found.AddRange(child.SceneObject.GetComponentsInChildren<Collectable>());
        return found.ToArray();
    }

    /// <summary>Loads collected, rolled into the hole and sucked in, frame by frame.</summary>
    sealed class Pass(Host host, Ball ball, DeliveryZone zone, JoystickDirection joystick)
    {
        readonly Rigidbody body = ball.MovementController.Rigidbody!;
        readonly Vector3 start = ball.MovementController.Rigidbody!.Position;
        int delivered;
        double firstSuctionTime;

        /// <summary>The measured load's frame times, from the frame of its first spiral to the one its last object goes in.</summary>
        public List<double> Samples { get; } = new(MaxSuctionFrames);

        /// <summary>Bytes allocated over the frames of <see cref="Samples"/>.</summary>
        public long SteadyBytes { get; private set; }

        public double SuctionSeconds { get; private set; }

        /// <summary>The frame the ball rolls in and the hole takes the load.</summary>
        public double TakeFrameMs { get; private set; }

        /// <summary>The longest frame of the spread into the ring, before the first spiral.</summary>
        public double SpreadMaxFrameMs { get; private set; }

        /// <summary>Collects <paramref name="load"/>, rolls in, runs until every object of it is gone and rolls out; null, or what went wrong.</summary>
        public string? Deliver(Collectable[] load, bool measure)
        {
            var collector = ball.Collector!;
            foreach (var c in load)
                if (!collector.TryCollect(c)) return $"the collector refused {c.Name}";
            host.RunSeconds(0.5f);
            if (collector.CollectedObjects.Count != load.Length) return $"the ball holds {collector.CollectedObjects.Count} objects, not {load.Length}";

            delivered = 0;
            firstSuctionTime = 0;
            Action<Collectable> onDelivered = _ =>
            {
                if (delivered++ == 0) firstSuctionTime = host.Clock.Time;
            };
            zone.OnDeliveredItemEvent.Add(onDelivered);
            try
            {
                int frames = 0;
                while (zone.CurrentCollector == null)
                {
                    if (++frames > MaxRollFrames) return "the ball did not reach the black hole";
                    SteerTo(HoleAt);
                    long t0 = Stopwatch.GetTimestamp();
                    host.Frame(FrameTime);
                    TakeFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                if (collector.CollectedObjects.Count != 0) return "the black hole did not take the load";

                // the spread into the ring, then the spirals; the ball is held at the hole's centre meanwhile
                int remaining = load.Length;
                frames = 0;
                SpreadMaxFrameMs = 0;
                while (remaining > 0)
                {
                    if (++frames > MaxSuctionFrames) return $"{remaining} objects were still on their way after {MaxSuctionFrames} frames";
                    SteerTo(zone.Transform.Position);
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Frame(FrameTime);
                    long t1 = Stopwatch.GetTimestamp();
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    double ms = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    if (zone.CurrentCollector != collector) return "the ball left the black hole during the suction";
                    remaining = 0;
                    foreach (var c in load)
                        if (!c.IsDestroyed) remaining++;
                    if (!measure) continue;
                    if (delivered == 0)
                    {
                        SpreadMaxFrameMs = Math.Max(SpreadMaxFrameMs, ms);
                        continue;
                    }
                    Samples.Add(ms);
                    SteadyBytes += bytes;
                }
                if (delivered != load.Length) return $"{delivered} of {load.Length} objects were paid for";
                SuctionSeconds = host.Clock.Time - firstSuctionTime;
            }
            finally
            {
                zone.OnDeliveredItemEvent.Remove(onDelivered);
            }

            int outFrames = 0;
            while (zone.CurrentCollector != null)
            {
                if (++outFrames > MaxRollFrames) return "the ball did not leave the black hole";
                SteerTo(start);
                host.Frame(FrameTime);
            }
            joystick.SetValue(Vector2.Zero);
            host.RunSeconds(1f);
            return null;
        }

        /// <summary>
        /// Steers towards <paramref name="target"/> so as to arrive at rest: the stick pushes the ball's velocity
        /// towards one that closes the gap in about a second, at most <see cref="ApproachSpeed"/>. Without a camera
        /// the stick's axes are the world's.
        /// </summary>
        void SteerTo(Vector3 target)
        {
            var offset = target - body.Position;
            var wanted = new Vector2(offset.X, offset.Z);
            float length = wanted.Length();
            if (length > ApproachSpeed) wanted *= ApproachSpeed / length;
            var stick = (wanted - new Vector2(body.Velocity.X, body.Velocity.Z)) / ApproachSpeed;
            float push = stick.Length();
            joystick.SetValue(push > 1f ? stick / push : stick);
        }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("delivery: " + message);
        return 1;
    }

    /// <summary>
    /// Copies the shipped content and adds a bare entry (no menus or views) and one level on the town's growth table:
    /// a ground, the shipped ball, the shipped black hole 30 m ahead, and three groups of 2,000 shipped stage-0 props
    /// far behind the ball.
    /// </summary>
    static void WriteContent(string shipped, string root)
    {
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(root, "bench"));
        File.WriteAllText(Path.Combine(root, "bench", "entry.json"), """
            {"name": "Entry",
             "components": [{"type": "GameManager", "fields": {"gameConfig": {"asset": "game.json"},
               "levelLoader": {"mainMenuTemplate": {"asset": "bench/menu.json"}, "fadeTransitionProcessor": {"ref": "#fade"}}}}],
             "children": [
              {"name": "FadeCanvas", "components": [{"type": "Canvas"},
                {"type": "UFadeTransitionProcessor", "id": "fade", "fields": {"fadeGroup": {"ref": "#cover"}, "loadingObject": {"ref": "#loading"}}}],
               "children": [
                {"name": "Cover", "components": [{"type": "CanvasGroup", "id": "cover"}, {"type": "Image"}]},
                {"name": "Loading", "id": "loading", "components": [{"type": "Label"}]}]}]}
            """);
        File.WriteAllText(Path.Combine(root, "bench", "menu.json"), """{"name": "MainMenu"}""");
        File.WriteAllText(Path.Combine(root, "game.json"), """
            {"type": "GameConfig", "fields": {"levelDataContainers": [{"asset": "data/bench.json"}]}}
            """);
        File.WriteAllText(Path.Combine(root, "data", "bench.json"), """
            {"type": "LevelDataContainer", "fields": {"levelName": "Bench", "levelReference": "levels/bench.json"}}
            """);

        var level = new StringBuilder();
        level.Append(System.FormattableString.Invariant($$$$"""
            {"name": "Bench", "components": [{"type": "LevelDependencyScope"},
              {"type": "LevelController", "fields": {"levelName": "Bench", "finishCondition": "None",
                "playerExperienceStageTable": {"asset": "assets/stages-town.json"}}}],
             "children": [
              {"name": "Ground", "position": [0, -0.5, 0], "scale": [240, 1, 240], "components": [
                {"type": "BoxCollider", "fields": {"friction": 1}}, {"type": "MeshRenderer", "fields": {"mesh": "Box", "sharedMaterials": ["#86cf74"]}}]},
              {"name": "Spawn", "components": [{"type": "PlayerSpawnPoint", "fields": {"ballTemplate": {"asset": "templates/ball.json"}}}]},
              {"instance": "templates/black-hole.json", "position": [{{{{HoleAt.X}}}}, {{{{HoleAt.Y}}}}, {{{{HoleAt.Z}}}}]}
            """));
        // each group: four kinds of 500 in grids of 25 × 20, side by side
        int savedId = 1;
        for (int g = 0; g < Groups.Length; g++)
            for (int i = 0; i < Props.Length; i++)
            {
                level.Append(System.FormattableString.Invariant($$"""
                    ,{"generator": "grid", "id": "{{Groups[g]}}-{{Props[i]}}", "template": "templates/props/{{Props[i]}}.json", "cells": [25, 20],
                      "spacing": 1.2, "position": [{{(i - 1.5f) * 32f}}, 0, {{-45f - 27f * g}}],
                      "savedIdBase": {{savedId}}, "savedIdField": "Collectable.savedIDOnLevel"}
                    """));
                savedId += 500;
            }
        level.Append("]}");
        File.WriteAllText(Path.Combine(root, "levels", "bench.json"), level.ToString());
    }
}
