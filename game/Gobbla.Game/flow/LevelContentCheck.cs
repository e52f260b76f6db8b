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
