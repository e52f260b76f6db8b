/*
 * Feeds small contents to the content check and compares the lines it reports. The JSON constants,
 * Level and Files make up one sound level, and a case replaces one piece of it so that a single
 * problem appears. Check writes the files to a temporary folder and runs ContentChecker on it. The
 * pieces are tuned to each other: the four crates just suffice for the stars and the stages, so
 * changing their number or experience upsets many cases at once.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

/// <summary>
/// The content check of levels as wholes and of what a designer gets wrong in a level: each problem names the file
/// and the object, and a sound level passes.
/// </summary>
public class LevelChecksTests
{
    /// <summary>
    /// The case of two spawn points makes its second one by replacing the name in this text.
    /// </summary>
    const string SpawnPoint = """{"name": "Spawn", "components": [{"type": "PlayerSpawnPoint"}]}""";
    /// <summary>
    /// Level sets no finishCondition unless a caller does, and the check then expects a
    /// FinishTrigger. Levels that leave this object out must end in another way or be reported.
    /// </summary>
    const string FinishTrigger = """{"name": "Finish", "position": [0, 0.5, 20], "components": [{"type": "BoxCollider", "fields": {"isTrigger": true}}, {"type": "FinishTrigger"}]}""";
    /// <summary>
    /// Two by two cells make 4 objects. With the template's 10 experience each, the level holds 40.
    /// </summary>
    const string Crates = """{"generator": "grid", "id": "crates", "template": "templates/crate.json", "cells": [2, 2], "spacing": 3, "position": [0, 0.5, 6]}""";
    // beside a generator that fails: objects enough for the level's stars and stages
    const string MoreCrates = """{"generator": "grid", "id": "more", "template": "templates/crate.json", "cells": [2, 2], "spacing": 3, "position": [0, 0.5, 12]}""";
    /// <summary>
    /// Each experience is what it takes to leave that stage, so the starts add up: the second stage
    /// begins at 10 and the third at 10 + 25 = 35, within the 40 of the crates. The last value, 60,
    /// is not needed to reach any stage.
    /// </summary>
    const string Stages = """{"type": "ExperienceStageTable", "fields": {"stages": [{"experience": 10, "ballRadius": 0.5}, {"experience": 25, "ballRadius": 0.8}, {"experience": 60, "ballRadius": 1.2}]}}""";

    /// <summary>
    /// Three stars need 4 objects, exactly what Crates gives. A case that breaks that generator
    /// must add MoreCrates, or a second problem would be reported for the stars.
    /// </summary>
    const string FourStars = """ "starRatingHandler": {"collectablesAmount": {"amountFor1Star": 1, "amountFor2Stars": 2, "amountFor3Stars": 4}} """;

    /// <param name="controller">More fields of the level's controller, as JSON members.</param>
    /// <param name="children">The level's children; a sound level has a spawn point, a finish trigger and crates.</param>
    static string Level(string controller = "", string? children = null, string table = """ "playerExperienceStageTable": {"asset": "stages.json"}, """, string stars = FourStars) => $$$"""
        {
          "name": "One",
          "components": [
            {"type": "LevelDependencyScope"},
            {"type": "LevelController", "fields": { {{{table}}} "levelName": "One", {{{stars}}} {{{(controller.Length > 0 ? ", " + controller : "")}}}}}
          ],
          "children": [{{{children ?? string.Join(", ", SpawnPoint, FinishTrigger, Crates)}}}]
        }
        """;

    /// <summary>
    /// The smallest sound content. Its crate template sets the stage 1 and the experience 10 that
    /// the star and stage numbers count on.
    /// </summary>
    static Dictionary<string, string> Files(string level, string stages = Stages) => new()
    {
        ["entry.json"] = """{"name": "Entry"}""",
        ["stages.json"] = stages,
        ["templates/crate.json"] = """{"name": "Crate", "components": [{"type": "BoxCollider"}, {"type": "Collectable", "fields": {"stage": 1, "experience": 10}}]}""",
        ["levels/one.json"] = level,
    };

    /// <summary>
    /// The task reaches the level through its controller's fields, which is why the problems name
    /// tasksManager.taskObjectives[0]. The crates have no collectable data, so no object counts as
    /// fruit.
    /// </summary>
    static Dictionary<string, string> FilesWithTask(string task)
    {
        var files = Files(Level(""" "tasksManager": {"taskObjectives": [{"asset": "tasks/t.json"}]} """));
        files["tasks/t.json"] = task;
        files["fruit.json"] = """{"type": "CollectableData", "fields": {"collectableName": "fruit", "collectablePluralName": "fruit", "id": "fruit"}}""";
        return files;
    }

    static IReadOnlyList<string> Check(Dictionary<string, string> files)
    {
        // Must come before the check, since the files name game types such as LevelController. It
        // runs again for every call in this class.
        GameBoot.RegisterContentTypes();
        using var folder = ContentFixture.Folder(files);
        return ContentChecker.Check(folder.Path).Lines;
    }

    [Fact]
    public void ASoundLevelPasses()
    {
        // The one asset is stages.json; the three templates are the entry, the crate and the level
        // itself.
        Assert.Equal(["content is sound: 4 files, 1 asset, 3 templates"], Check(Files(Level())));
        // a challenge ends by its countdown, and a level may end at a stage its table reaches
        Assert.StartsWith("content is sound: ", Assert.Single(Check(Files(Level(""" "finishCondition": "None", "levelRulesHandler": {"timeRule": {"isEnabled": true, "timeLimit": 60}} """,
            children: string.Join(", ", SpawnPoint, Crates))))));
        // The finish stage is counted from 1, so 3 is the last of the table's three stages. The
        // finish trigger is left out, which leaves the stage as the level's end.
        Assert.StartsWith("content is sound: ", Assert.Single(Check(Files(Level(""" "finishCondition": "PlayerStage", "finishOnPlayerStageHandler": {"playerStage": 3} """,
            children: string.Join(", ", SpawnPoint, Crates))))));
    }

    /// <summary>
    /// Stages are counted in two ways here. A collectable's stage starts at 0, so a table of three
    /// ends at 2 and stage 3 is out of reach; finishOnPlayerStageHandler starts at 1, so there 4 is
    /// the first one too many. In the case of the last stage, 25 becomes 40 and the stage begins at
    /// 10 + 40 = 50, above the 40 the crates give. In the case of stages that do not grow, 25
    /// becomes 0 and two stages begin at 10.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Problems => new()
    {
        // what is wrong, the content, the one problem reported
        { "stars beyond the objects of the level", Files(Level(stars: """ "starRatingHandler": {"collectablesAmount": {"amountFor1Star": 1, "amountFor2Stars": 2, "amountFor3Stars": 5}} """)),
            "levels/one.json: One (LevelController): starRatingHandler.collectablesAmount.amountFor3Stars: 3 stars need 5 objects collected and the level holds 4: it can never be earned" },
        { "a last stage beyond the level's experience", Files(Level(), stages: Stages.Replace("\"experience\": 25", "\"experience\": 40")),
            "levels/one.json: One (LevelController): playerExperienceStageTable: the last stage of stages.json begins at 50 experience and the level's objects give 40: the ball never reaches it" },
        { "a task of a kind the level lacks", FilesWithTask("""{"type": "TaskToCollectObjective", "fields": {"objectID": "t1", "collectableDataToCollect": {"asset": "fruit.json"}, "amountToCollect": 2}}"""),
            "levels/one.json: One (LevelController): tasksManager.taskObjectives[0]: the task tasks/t.json counts fruit and no object of the level is of that kind: it can never be done" },
        { "a deliver task with nothing to take it", FilesWithTask("""{"type": "TaskToDeliverObjective", "fields": {"objectID": "t1", "amountToDeliver": 2}}"""),
            "levels/one.json: One (LevelController): tasksManager.taskObjectives[0]: the task tasks/t.json asks for a delivery and the level has no black hole and no gate of that task: nothing can take it" },
        { "no spawn point", Files(Level(children: string.Join(", ", FinishTrigger, Crates))),
            "levels/one.json: One (LevelController): the level has no PlayerSpawnPoint: its ball has nowhere to start" },
        { "two spawn points", Files(Level(children: string.Join(", ", SpawnPoint, SpawnPoint.Replace("\"Spawn\"", "\"Spawn2\""), FinishTrigger, Crates))),
            "levels/one.json: One/Spawn2 (PlayerSpawnPoint): the level has 2 PlayerSpawnPoints, and each makes a ball: keep one (the first is One/Spawn)" },
        { "no stage table", Files(Level(table: "")),
            "levels/one.json: One (LevelController): playerExperienceStageTable: the level has no stage table: its ball can never grow" },
        { "a stage table without stages", Files(Level(), stages: """{"type": "ExperienceStageTable", "fields": {"stages": []}}"""),
            "levels/one.json: One (LevelController): playerExperienceStageTable: the stage table stages.json has no stages: its ball can never grow" },
        { "a trigger finish without a trigger", Files(Level(children: string.Join(", ", SpawnPoint, Crates))),
            "levels/one.json: One (LevelController): finishCondition: the level is finished by a FinishTrigger and has none: it can never be finished" },
        { "no finish condition and no countdown", Files(Level(""" "finishCondition": "None" """)),
            "levels/one.json: One (LevelController): finishCondition: the level has no finish: no finish condition (Trigger or PlayerStage), no countdown, and no gate that finishes it" },
        { "a stage finish beyond the table", Files(Level(""" "finishCondition": "PlayerStage", "finishOnPlayerStageHandler": {"playerStage": 4} """)),
            "levels/one.json: One (LevelController): finishOnPlayerStageHandler.playerStage: the level is finished at stage 4 (counted from 1), beyond its stage table stages.json of 3 stages: the ball never reaches it" },
        { "generated collectables beyond the table", Files(Level(children: string.Join(", ", SpawnPoint, FinishTrigger,
                Crates.Replace("\"position\"", "\"overrides\": {\"Collectable.stage\": 3}, \"position\"")))),
            "levels/one.json: One/crates/crates_0 (Collectable): stage: stage 3 is beyond the level's stage table stages.json: its ball collects up to stage 2, so this object can never be collected (3 more beside it under One/crates)" },
        { "one collectable beyond the table", Files(Level(children: string.Join(", ", SpawnPoint, FinishTrigger, Crates,
                """{"name": "Props", "children": [{"instance": "templates/crate.json", "name": "Tower", "overrides": {"Collectable.stage": 7}}, {"instance": "templates/crate.json"}]}"""))),
            "levels/one.json: One/Props/Tower (Collectable): stage: stage 7 is beyond the level's stage table stages.json: its ball collects up to stage 2, so this object can never be collected" },
        { "stage thresholds that do not grow", Files(Level(), stages: Stages.Replace("\"experience\": 25", "\"experience\": 0")),
            "stages.json: ExperienceStageTable: stages[1].experience: stage 2 begins at 10 experience, no later than stage 1 at 10: the experience to leave a stage must be above 0, so that the stages grow" },
        { "a generator's unknown key", Files(Level(children: string.Join(", ", SpawnPoint, FinishTrigger, Crates.Replace("\"cells\"", "\"count\": 4, \"cells\"")))),
            "levels/one.json: One/crates: count: unknown key for a grid generator" },
        { "a generator's unknown kind", Files(Level(children: string.Join(", ", SpawnPoint, FinishTrigger, Crates.Replace("\"grid\"", "\"hexgrid\""), MoreCrates))),
            "levels/one.json: One/crates: generator: unknown generator the text \"hexgrid\" (expected scatter, grid, ring, path)" },
        { "a generator without its template", Files(Level(children: string.Join(", ", SpawnPoint, FinishTrigger, Crates.Replace("\"template\": \"templates/crate.json\",", ""), MoreCrates))),
            "levels/one.json: One/crates: template: a generator needs the template it places" },
    };

    /// <summary>
    /// The name serves the failure message alone. The expected problem is the full line, so a
    /// change in the checker's wording has to be repeated in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public void EachProblemNamesTheFileAndTheObject(string name, Dictionary<string, string> files, string problem)
    {
        var lines = Check(files);
        // One line for the problem and one for the summary. A change that causes a second problem
        // fails here, and the message then lists every line reported.
        Assert.True(lines.Count == 2, $"{name}: {string.Join(" | ", lines)}");
        Assert.Equal(problem, lines[0]);
        Assert.StartsWith("1 problem: ", lines[1]);
    }

    [Fact]
    public void AJsonSyntaxErrorNamesTheLineAndColumnAnEditorShows()
    {
        // line 4 lacks a comma after "Kürbis"; the ü takes two bytes but one column
        var level = """
            {
              "name": "One",
              "children": [
                {"name": "Kürbis" "position": [0, 0, 0]}
              ]
            }
            """;
        var lines = Check(Files(level));
        // The broken level must not bring further problems with it, such as a missing spawn point.
        Assert.Equal(2, lines.Count);
        // Both numbers count from 1. Four spaces, {"name": and a space fill columns 1 to 13,
        // "Kürbis" takes 14 to 21 and a space 22, so the unexpected "position" starts at 23.
        // Counting bytes would give 24.
        Assert.StartsWith("levels/one.json: is not valid JSON at line 4, column 23: ", lines[0]);
        // System.Text.Json ends its own messages with a LineNumber and a byte position, both
        // counted from 0. Left in, they would contradict the place given at the start of the line.
        Assert.DoesNotContain("LineNumber", lines[0]);
    }
}
