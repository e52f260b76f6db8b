using System.Globalization;
using System.Text;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Desktop;

/// <summary>One row of a level's stage table, with what the level holds for a ball of that stage.</summary>
/// <param name="Stage">The row, counted from 0 as a collectable's stage is.</param>
/// <param name="Objects">Collectables a ball first collects at this stage.</param>
/// <param name="Experience">Their experience.</param>
/// <param name="ToLeave">The experience the table asks for to leave the stage (the row's width).</param>
/// <param name="Reachable">The experience of every collectable a ball of this stage can collect, this stage's and the ones before.</param>
/// <param name="Needed">The experience at which the next stage begins.</param>
public sealed record LevelStageFigures(int Stage, float BallRadius, int Objects, long Experience, int ToLeave, long Reachable, long Needed);

/// <summary>
/// The figures of one level as the game loads it (generators, instances and the zones it clones at start
/// included): per stage of its table the collectables, their experience, the experience to leave the stage and
/// the share of the level's objects; the star thresholds; and how many of each mechanic are placed.
/// </summary>
public sealed record LevelStatsReport
{
    public required int Number { get; init; }
    public required string Name { get; init; }
    public required string File { get; init; }
    /// <summary>The stage table's file; empty when the level has none.</summary>
    public required string StageTable { get; init; }
    public required int AdditionalCollectorStage { get; init; }
    public required IReadOnlyList<LevelStageFigures> Stages { get; init; }
    /// <summary>Collectables of a stage beyond the table: no ball of the level collects them.</summary>
    public required int BeyondObjects { get; init; }
    public required long BeyondExperience { get; init; }
    public required int Collectables { get; init; }
    public required long TotalExperience { get; init; }
    public required (int One, int Two, int Three) Stars { get; init; }
    /// <summary>Each mechanic's name, count and, for those with kinds, the count per kind.</summary>
    public required IReadOnlyList<(string Name, int Count, string Kinds)> Mechanics { get; init; }

    /// <summary>The table, as <c>--level-stats</c> prints it.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new List<string>
        {
            $"level {Number}: {Name} ({File})",
            StageTable.Length == 0 ? "stage table: none"
                : $"stage table: {StageTable}, {Plural(Stages.Count, "stage")}{(AdditionalCollectorStage != 0 ? $", the collector {AdditionalCollectorStage:+0;-0} stage" : "")}",
            "",
            Row("stage", "radius", "objects", "experience", "to leave", "share", "reachable", "needed", ""),
        };
        for (int i = 0; i < Stages.Count; i++)
        {
            var s = Stages[i];
            bool last = i == Stages.Count - 1;
            // the last stage is never left: what a ball can gather there is no shortfall
            string mark = !last && s.Reachable < s.Needed ? "short" : "";
            lines.Add(Row(Num(s.Stage), s.BallRadius.ToString("0.##", CultureInfo.InvariantCulture), Num(s.Objects), Num(s.Experience), Num(s.ToLeave),
                Share(s.Objects), Num(s.Reachable), last ? "-" : Num(s.Needed), mark));
        }
        if (BeyondObjects > 0)
            lines.Add(Row("beyond", "", Num(BeyondObjects), Num(BeyondExperience), "", Share(BeyondObjects), "", "", "never collected"));
        lines.Add(Row("all", "", Num(Collectables), Num(TotalExperience), "", Collectables > 0 ? "100%" : "-", "", "", ""));
        lines.Add("");
        lines.Add($"stars by objects collected, of {Plural(Collectables, "collectable")}: " + string.Join(", ",
            new[] { (1, Stars.One), (2, Stars.Two), (3, Stars.Three) }.Select(t =>
                $"{Plural(t.Item1, "star")} at {Num(t.Item2)} ({Share(t.Item2)}){(t.Item2 > Collectables ? ", never reached" : "")}")));
        lines.Add("");
        lines.Add("mechanics placed:");
        int width = Mechanics.Max(m => m.Name.Length);
        foreach (var (name, count, kinds) in Mechanics)
            lines.Add($"  {name.PadRight(width)}  {Num(count),6}{(kinds.Length > 0 ? "  " + kinds : "")}");
        return lines;
    }

    string Share(long n) => Collectables == 0 ? "-" : (100.0 * n / Collectables).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    static string Row(string stage, string radius, string objects, string experience, string toLeave, string share, string reachable, string needed, string mark) =>
        $"{stage,-7}{radius,7}{objects,9}{experience,12}{toLeave,10}{share,8}{reachable,11}{needed,9}  {mark}".TrimEnd();

    static string Num(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    static string Plural(long n, string word) => $"{Num(n)} {word}{(n == 1 ? "" : "s")}";
}

/// <summary>
/// <c>--level-stats N</c>: boots the game headless on a data folder of its own (thrown away after), plays level N
/// until its ball is there, as a player starting it fresh would, and counts what the level holds.
/// </summary>
public static class LevelStats
{
    /// <summary>The frames a level may take to load and spawn its ball (the fade in, a frame for the spawn point).</summary>
    const int MaxLoadFrames = 1200;

    public static int Run(string contentRoot, int level)
    {
        if (!Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine($"gobbla: there is no content folder at {Path.GetFullPath(contentRoot)}");
            return 2;
        }
        var report = Measure(contentRoot, level, out var error);
        if (report == null)
        {
            Console.Error.WriteLine($"gobbla: {error}");
            return error!.Contains("beyond the level list", StringComparison.Ordinal) ? 2 : 1;
        }
        foreach (var line in report.Lines()) Console.WriteLine(line);
        return 0;
    }

    /// <summary>The figures of level <paramref name="level"/> (from 1); null, with the reason, when it cannot be played.</summary>
    public static LevelStatsReport? Measure(string contentRoot, int level, out string? error)
    {
        var data = Path.Combine(Path.GetTempPath(), "gobbla-level-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Host();
            EngineRandom.Seed(20261222);
            HeadlessLoop.SetScreenSize(host, HeadlessLoop.AssumedMonitor);
            if (GameBoot.Start(host, Path.GetFullPath(contentRoot), data) == null || GameManager.Instance is not { } manager)
            {
                error = "the entry scene could not be built (see the log above)";
                return null;
            }
            int count = manager.GameConfig.LevelDataContainers.Length;
            if (level > count)
            {
                error = $"--level-stats {level} is beyond the level list: there {(count == 1 ? "is 1 level" : $"are {count} levels")} (1 to {count})";
                return null;
            }
            manager.PlayerAccount.CurrentLevel.Value = level - 1;
            var loader = manager.LevelLoader;
            LevelController? Played() => loader.IsLoading ? null : loader.SpawnedObject?.GetComponent<LevelController>();
            host.RunUntil(() => loader.LoadError != null || Played()?.LevelReferences?.Player != null, MaxLoadFrames);
            var controller = Played();
            if (loader.LoadError != null || controller == null)
            {
                error = loader.LoadError ?? $"level {level} did not load within {MaxLoadFrames} frames";
                return null;
            }
            var report = Count(controller, level, manager.GameConfig.LevelDataContainers[level - 1].LevelReference.Path ?? "");
            host.RaiseQuitting();
            error = null;
            return report;
        }
        finally
        {
            Preferences.WaitForAllWrites();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The figures of a level being played, from every active object under its root but the ball. The collectables
    /// are those the level's collectables manager holds: the placed ones, not the hidden copies from which
    /// respawning objects come back, nor the fragments a fracturing object is broken into (counted beside it).
    /// </summary>
    public static LevelStatsReport Count(LevelController controller, int number, string file)
    {
        var root = controller.SceneObject;
        var ball = controller.LevelReferences?.Player?.Transform;
        bool InLevel(Component c) => Component.Exists(c) && (ball == null || !c.Transform.IsChildOf(ball));
        List<T> All<T>() where T : Component => root.GetComponentsInChildren<T>().Where(c => InLevel(c)).ToList();

        var table = controller.PlayerExperienceStageTable;
        int rows = table?.StageCount ?? 0;
        int extra = table?.AdditionalCollectorStage ?? 0;
        var objects = new int[rows];
        var experience = new long[rows];
        int beyond = 0;
        long beyondExperience = 0;
        // a disabled collectable is a plain object of the level
        var placed = root.GetComponent<LevelDependencyScope>()?.CollectablesManager?.Collectables ?? (IEnumerable<Collectable>)All<Collectable>();
        var collectables = placed.Where(c => c.Enabled && InLevel(c)).ToList();
        var fracturing = All<CollectableFracture>();
        int fragments = fracturing.Sum(f => f.FragmentsRoot?.SceneObject.GetComponentsInChildren<Collectable>(includeInactive: true).Length ?? 0);
        foreach (var c in collectables)
        {
            // a ball collects an object from the stage at which its collector stage reaches the object's
            int row = Math.Max(c.StageNumber - extra, 0);
            if (row < rows)
            {
                objects[row]++;
                experience[row] += c.Experience;
            }
            else
            {
                beyond++;
                beyondExperience += c.Experience;
            }
        }
        var stages = new List<LevelStageFigures>(rows);
        long reachable = 0, needed = 0;
        for (int i = 0; i < rows; i++)
        {
            var row = table!.Stages[i];
            reachable += experience[i];
            needed += row.Experience;
            stages.Add(new LevelStageFigures(i, row.BallRadius, objects[i], experience[i], row.Experience, reachable, needed));
        }
        var stars = controller.StarRatingHandler.CollectablesAmount;
        return new LevelStatsReport
        {
            Number = number,
            Name = controller.LevelName.Length > 0 ? controller.LevelName : root.Name,
            File = file,
            StageTable = table?.Name ?? "",
            AdditionalCollectorStage = extra,
            Stages = stages,
            BeyondObjects = beyond,
            BeyondExperience = beyondExperience,
            Collectables = collectables.Count,
            TotalExperience = collectables.Sum(c => (long)c.Experience),
            Stars = (stars.TotalCollectablesAmountFor1Star, stars.TotalCollectablesAmountFor2Stars, stars.TotalCollectablesAmountFor3Stars),
            Mechanics =
            [
                ("black holes", All<DeliveryZone>().Count, ""),
                Kinds("gates", All<DeliveryZoneGate>(), g => g.Gate?.GetType().Name ?? "no gate"),
                Kinds("experience gates", All<GateMultiplier>(), g => g.Type.ToString()),
                ("coins", All<Coin>().Count, ""),
                ("groups", All<CollectableGroup>().Count, ""),
                ("respawning objects", collectables.Count(c => c.EnabledRespawn), ""),
                ("blockers", All<ColliderDespawner>().Count, ""),
                ("conveyors", All<SplineObjectsAnimator>().Count, ""),
                ("path objects", All<SplineCollectableObject>().Count, ""),
                ("fracturing objects", fracturing.Count, fragments > 0 ? $"{fragments} fragments once broken" : ""),
                ("bump spheres", All<WeirdMovementSphere>().Count, ""),
                ("enemies", All<EnemyController>().Count, ""),
                ("portals", All<ChallengePortal>().Count, ""),
                ("to-do flags", All<TaskOnEnterTriggerHandler>().Count, ""),
            ],
        };
    }

    static (string, int, string) Kinds<T>(string name, List<T> items, Func<T, string> kind) =>
        (name, items.Count, string.Join(", ", items.GroupBy(kind).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")));
}
