using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// What the content check asks of a level or challenge as a whole: somewhere for the ball to start, a stage table
/// with stages, a way to finish, and no object that no ball of the level can ever pick up.
/// </summary>
internal static class LevelContentCheck
{
    public static void Check(LevelController level, ContentContext content)
    {
        var root = level.SceneObject;
        CheckSpawnPoints(level, root, content);
        var table = level.PlayerExperienceStageTable;
        if (table == null)
            content.Fail(level, "playerExperienceStageTable", "the level has no stage table: its ball can never grow");
        else if (table.StageCount == 0)
            content.Fail(level, "playerExperienceStageTable", $"the stage table {table.Name} has no stages: its ball can never grow");
        CheckFinish(level, root, table, content);
        if (table is { StageCount: > 0 }) CheckCollectableStages(level, root, table, content);
        CheckPlayable(level, root, table, content);
    }

    /// <summary>
    /// What makes a sound level unplayable or wrong: stars that need more objects than the level holds, a task
    /// counting a kind no object of the level has, a deliver task nothing can take, a last stage the level's
    /// experience never reaches. Objects that come back, experience gates and broken objects' fragments give more
    /// than the level holds at the start, so a level with them is not held to the counts; a level under a countdown
    /// need not reach its last stage.
    /// </summary>
    static void CheckPlayable(LevelController level, SceneObject root, ExperienceStageTable? table, ContentContext content)
    {
        var collectables = root.GetComponentsInChildren<Collectable>(includeInactive: true).Where(c => c.Enabled).ToArray();
        bool unbounded = collectables.Any(c => c.EnabledRespawn) || root.GetComponentsInChildren<GateMultiplier>(includeInactive: true).Length > 0
            || root.GetComponentsInChildren<CollectableFracture>(includeInactive: true).Length > 0;
        int count = collectables.Length;
        if (!unbounded)
        {
            var stars = level.StarRatingHandler.CollectablesAmount;
            (string Field, int Stars, int Amount)[] thresholds =
                [("amountFor1Star", 1, stars.TotalCollectablesAmountFor1Star), ("amountFor2Stars", 2, stars.TotalCollectablesAmountFor2Stars), ("amountFor3Stars", 3, stars.TotalCollectablesAmountFor3Stars)];
            foreach (var (field, n, amount) in thresholds)
                if (amount > count)
                    content.Fail(level, "starRatingHandler.collectablesAmount." + field,
                        $"{(n == 1 ? "1 star needs" : $"{n} stars need")} {amount} objects collected and the level holds {count}: it can never be earned");
            // under a countdown the ball is not meant to grow to the end of its table
            if (table is { StageCount: > 1 } && !level.LevelRulesHandler.TimeRule.IsEnabled)
            {
                int last = table.StageCount - 1, need = table.GetTotalStageExpirience(last);
                int total = collectables.Sum(c => c.Experience);
                if (total < need)
                    content.Fail(level, "playerExperienceStageTable",
                        $"the last stage of {table.Name} begins at {need} experience and the level's objects give {total}: the ball never reaches it");
            }
        }

        var tasks = level.GetTasksManager().TaskObjectives;
        bool anyZone = root.GetComponentsInChildren<DeliveryZone>(includeInactive: true).Length > 0;
        var gates = root.GetComponentsInChildren<DeliveryZoneGate>(includeInactive: true);
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task == null) continue;
            string field = $"tasksManager.taskObjectives[{i}]";
            var named = task switch
            {
                TaskToCollectObjective { CollectableData: { } kind } => [kind],
                TaskToDeliverObjective deliver => deliver.CollectableDatas.Where(k => k != null).ToArray(),
                _ => Array.Empty<CollectableData>(),
            };
            if (named.Length > 0 && !collectables.Any(c => c.CollectableDatas.Any(d => named.Contains(d))))
                content.Fail(level, field, $"the task {task.Name} counts {string.Join(" or ", named.Select(k => k.CollectablePluralName))} and no object of the level is of that kind: it can never be done");
            if (task is TaskToDeliverObjective && !anyZone && !gates.Any(g => g.TargetDeliveryTask == task))
                content.Fail(level, field, $"the task {task.Name} asks for a delivery and the level has no black hole and no gate of that task: nothing can take it");
        }
    }

    static void CheckSpawnPoints(LevelController level, SceneObject root, ContentContext content)
    {
        var spawns = root.GetComponentsInChildren<PlayerSpawnPoint>(includeInactive: true);
        if (spawns.Length == 0)
            content.Fail(level, "", "the level has no PlayerSpawnPoint: its ball has nowhere to start");
        else if (spawns.Length > 1)
            content.Fail(spawns[1], "", $"the level has {spawns.Length} PlayerSpawnPoints, and each makes a ball: keep one (the first is {ContentContext.PathOf(spawns[0].SceneObject)})");
    }

    /// <summary>
    /// A level ends by its finish condition (a trigger, or the ball's stage), by its countdown, or by a gate that
    /// finishes it when unlocked. A stage the table never reaches is no finish.
    /// </summary>
    static void CheckFinish(LevelController level, SceneObject root, ExperienceStageTable? table, ContentContext content)
    {
        bool countdown = level.LevelRulesHandler.TimeRule.IsEnabled;
        bool finishingGate = root.GetComponentsInChildren<DeliveryZoneGate>(includeInactive: true).Any(g => g.FinishLevelOnUnlock);
        bool finished = countdown || finishingGate;
        switch (level.FinishCondition)
        {
            case FinishCondition.Trigger:
                if (!finished && root.GetComponentsInChildren<FinishTrigger>(includeInactive: true).Length == 0)
                    content.Fail(level, "finishCondition", "the level is finished by a FinishTrigger and has none: it can never be finished");
                return;
            case FinishCondition.PlayerStage:
                int stage = level.FinishOnPlayerStageHandler.PlayerStage;
                // wrong even beside a countdown: the level promises a finish it never gives
                if (table is { StageCount: > 0 } && stage > table.StageCount)
                    content.Fail(level, "finishOnPlayerStageHandler.playerStage",
                        $"the level is finished at stage {stage} (counted from 1), beyond its stage table {table.Name} of {Stages(table.StageCount)}: the ball never reaches it");
                return;
            default:
                if (!finished)
                    content.Fail(level, "finishCondition", "the level has no finish: no finish condition (Trigger or PlayerStage), no countdown, and no gate that finishes it");
                return;
        }
    }

    /// <summary>One problem per object that holds such collectables, naming the first and counting the rest, so that a generator of hundreds says it once.</summary>
    static void CheckCollectableStages(LevelController level, SceneObject root, ExperienceStageTable table, ContentContext content)
    {
        int highest = table.StageCount - 1 + table.AdditionalCollectorStage;
        var beyond = new Dictionary<Transform, List<Collectable>>();
        var order = new List<Transform>();
        foreach (var collectable in root.GetComponentsInChildren<Collectable>(includeInactive: true))
        {
            // a disabled collectable is a plain object of the level
            if (!collectable.Enabled || collectable.StageNumber <= highest) continue;
            var parent = collectable.Transform.Parent ?? collectable.Transform;
            if (!beyond.TryGetValue(parent, out var list))
            {
                beyond[parent] = list = new List<Collectable>();
                order.Add(parent);
            }
            list.Add(collectable);
        }
        foreach (var parent in order)
        {
            var list = beyond[parent];
            var first = list[0];
            var more = list.Count == 1 ? "" : $" ({list.Count - 1} more beside it under {ContentContext.PathOf(parent.SceneObject)})";
            content.Fail(first, "stage",
                $"stage {first.StageNumber} is beyond the level's stage table {table.Name}: its ball collects up to stage {highest}, so this object can never be collected{more}");
        }
    }

    static string Stages(int n) => n == 1 ? "1 stage" : $"{n} stages";
}
