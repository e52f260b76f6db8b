/*
 * Measures how long the content library takes to turn JSON on disk into an object tree, and how
 * long the scene takes to copy that tree. Run registers the component and asset types declared
 * below, so that the JSON can name them, then writes the content to a temporary folder, which each
 * run reads through a library of its own. The build and clone times gather in two lists in run
 * order, so index 0 is the cold run and the rest are the warm ones. The folder is deleted at the
 * end, also when a run throws.
 */
using System.Diagnostics;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Bench;

/// <summary>
/// Loads a level of 10,000 generated objects of three templates from JSON, and clones it, as the level loader does.
/// Prints the build time of the level template and the time of one clone, cold (first run) and warm (best of the rest);
/// each run builds the level anew in the same scene, beside the previous run's clone, as the next level of a game would.
/// </summary>
public sealed class ContentLoadScenario : IScenario
{
    public string Name => "content";

    public string Description => "build and clone a level of 10,000 generated objects";

    public int Run(string[] args)
    {
        // The first argument sets the number of runs; without one, or when it is not a whole
        // number, there are 10.
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10;
        // && binds before ||: the components of this namespace are taken, plus BenchKind by name,
        // because it is an asset and not a Component. The core scenario's components live in
        // Gobbla.Bench.Scenarios and are left out.
        ContentTypes.Register(typeof(ContentLoadScenario).Assembly, t => t.Namespace == typeof(BenchPickup).Namespace && typeof(Component).IsAssignableFrom(t) || t == typeof(BenchKind));
        var root = Path.Combine(Path.GetTempPath(), "gobbla-bench-content-" + Environment.ProcessId);
        WriteContent(root);
        try
        {
            var builds = new List<double>();
            var clones = new List<double>();
            int objects = 0;
            // one scene for all runs, like levels loaded one after another in a game
            var host = new Host();
            SceneObject? previous = null;
            for (int i = 0; i < runs; i++)
            {
                // Made before the watch starts, so the build time covers LoadTemplate and not the
                // library's construction.
                var library = new ContentLibrary(root, host.Scene);
                var watch = Stopwatch.StartNew();
                var level = library.LoadTemplate("levels/big.json")!;
                builds.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                var clone = host.Scene.Instantiate(level);
                clones.Add(watch.Elapsed.TotalMilliseconds);
                // Checked after both timings, so the check costs them nothing; a load that
                // reported a problem ends the benchmark instead of yielding figures.
                if (library.Problems.Count > 0) throw new InvalidOperationException(library.Problems[0].ToString());
                objects = clone.GetComponentsInChildren<SavedId>().Length;
                // The previous clone (null in the first run) goes only now, so both timings ran
                // with it still in the scene. The template goes too, which leaves one clone for
                // the next run.
                host.Scene.DestroyImmediate(previous);
                host.Scene.DestroyImmediate(level);
                previous = clone;
            }
            Report.Figure("content.objects", objects, "0");
            Report.Figure("content.build_cold_ms", builds[0]);
            Report.Figure("content.clone_cold_ms", clones[0]);
            // The best of the runs after the first; with a single run there are none, and the cold
            // time is printed again. Builds of 90, 40 and 35 ms give 90 cold and 35 warm.
            Report.Figure("content.build_warm_ms", builds.Skip(1).DefaultIfEmpty(builds[0]).Min());
            Report.Figure("content.clone_warm_ms", clones.Skip(1).DefaultIfEmpty(clones[0]).Min());
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static void WriteContent(string root)
    {
        void Write(string path, string text)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("assets/kinds/crate.json", """{"type": "BenchKind", "fields": {"title": "Crate", "experience": 3}}""");
        Write("assets/kinds/coin.json", """{"type": "BenchKind", "fields": {"title": "Coin", "experience": 1}}""");
        Write("templates/crate.json", """
            {"name": "Crate", "components": [
               {"type": "BenchPickup", "fields": {"stage": 2, "kind": {"asset": "assets/kinds/crate.json"}, "model": {"ref": "#model"}, "size": [1, 1, 1]}},
               {"type": "BenchSpin", "fields": {"speed": 10}}],
             "children": [{"name": "Model", "id": "model", "position": [0, 0.5, 0]}, {"name": "Shadow"}]}
            """);
        Write("templates/coin.json", """
            {"name": "Coin", "components": [{"type": "BenchPickup", "fields": {"stage": 0, "kind": {"asset": "assets/kinds/coin.json"}}}]}
            """);
        Write("templates/tree.json", """
            {"name": "Tree", "components": [{"type": "BenchPickup", "fields": {"stage": 4, "model": {"ref": "#trunk"}}}],
             "children": [{"name": "Trunk", "id": "trunk"}, {"name": "Crown", "position": [0, 3, 0], "children": [{"name": "Leaves"}]}]}
            """);
        // The generators add up to 10,000: 50 × 100 crates, 3,000 coins, and 1,000 trees each in
        // the ring and the avenue. With the templates' children, three objects a crate and four a
        // tree, that makes 26,000 scene objects. The override gives the crates stage 3 in place of
        // their template's 2.
        Write("levels/big.json", """
            {"name": "Big", "children": [
              {"generator": "grid", "id": "crates", "template": "templates/crate.json", "cells": [50, 100], "spacing": 2,
               "savedIdField": "BenchPickup.savedId", "overrides": {"BenchPickup.stage": 3}},
              {"generator": "scatter", "id": "coins", "template": "templates/coin.json", "count": 3000, "seed": 1, "size": [200, 200],
               "randomYaw": true, "savedIdField": "BenchPickup.savedId"},
              {"generator": "ring", "id": "ring", "template": "templates/tree.json", "count": 1000, "radius": 150, "face": "inward",
               "savedIdField": "BenchPickup.savedId"},
              {"generator": "path", "id": "avenue", "template": "templates/tree.json", "points": [[-100, 0, -100], [100, 0, 100]], "count": 1000,
               "align": true, "savedIdField": "BenchPickup.savedId"}
            ]}
            """);
    }
}

public sealed class BenchKind : ISharedAsset
{
    public string title = "";
    public int experience;
}

/// <summary>
/// The JSON above sets these fields by name, also as BenchPickup.savedId, so a field renamed here
/// must be renamed there.
/// </summary>
public sealed class BenchPickup : Behaviour
{
    public int savedId;
    public int stage;
    public BenchKind? kind;
    public Transform? model;
    public Vector3 size = Vector3.One;
    public bool collected;
}

public sealed class BenchSpin : Behaviour
{
    public float speed;

    /// <summary>
    /// Scaled by the frame time, so the turn per second does not depend on the frame rate. Run
    /// advances no frame: there the component only adds to what is loaded and cloned.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, speed * Time.DeltaTime, 0));
}
