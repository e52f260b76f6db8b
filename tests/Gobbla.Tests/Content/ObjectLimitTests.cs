/*
 * Checks the object count that the library computes from template JSON in three ways. First the
 * count is compared with a walk over the built objects, for made-up files and for the shipped
 * content. Then levels over the limit are loaded, and both the scene and the library must stay
 * empty. Last, the content checker runs over a copy of the shipped content with a flooded town,
 * where the problem text, the totals and the allocated bytes show that the level was refused
 * unbuilt.
 */
using System.Text.Json.Nodes;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

/// <summary>
/// The object count: a template is counted from its JSON before it is built, and one that would make more than
/// <see cref="TemplateBuild.MaxObjects"/> objects is refused without making any.
/// </summary>
public class ObjectLimitTests
{
    const string One = """{"name": "One", "components": [{"type": "FxPickup"}]}""";

    /// <summary>
    /// Counts the object itself and, by recursion, everything below it, so a childless object gives
    /// 1.
    /// </summary>
    static int ObjectsIn(SceneObject obj)
    {
        int n = 1;
        for (int i = 0; i < obj.Transform.ChildCount; i++) n += ObjectsIn(obj.Transform.GetChild(i).SceneObject);
        return n;
    }

    /// <summary>
    /// Templates are held apart from the roots, so both lists are summed; a template left behind by
    /// a refused load would show up here.
    /// </summary>
    static int ObjectsIn(Scene scene) => scene.Templates.Sum(ObjectsIn) + scene.Roots.Sum(ObjectsIn);

    /// <summary>Every kind of generator, nested generators and instances, under the limit.</summary>
    static Dictionary<string, string> SoundFiles() => new()
    {
        ["templates/one.json"] = One,
        ["templates/patch.json"] = """
            {"name": "Patch", "children": [
              {"name": "Stone"},
              {"generator": "ring", "id": "posts", "template": "templates/one.json", "count": 6, "radius": 2},
              {"instance": "templates/one.json", "children": [{"name": "Extra"}, {"instance": "templates/one.json"}]}
            ]}
            """,
        ["levels/field.json"] = """
            {"name": "Field", "children": [
              {"name": "Props", "children": [
                {"generator": "scatter", "id": "coins", "template": "templates/one.json", "count": 50, "size": [20, 10]},
                {"generator": "grid", "id": "patches", "template": "templates/patch.json", "cells": [2, 3, 4], "spacing": 5}
              ]},
              {"generator": "path", "id": "trail", "template": "templates/one.json", "points": [[0, 0, 0], [10, 0, 0], [10, 0, 10]], "spacing": 2.5},
              {"generator": "path", "id": "loop", "template": "templates/patch.json", "points": [[0, 0, 0], [7, 0, 0], [7, 0, 7]], "spacing": 1.5, "closed": true},
              {"generator": "path", "id": "line", "template": "templates/one.json", "points": [{"x": 0}, {"x": 9}], "count": 4},
              {"instance": "templates/patch.json", "name": "Spare"},
              {"instance": "templates/missing.json"}
            ]}
            """,
    };

    /// <summary>
    /// The count comes from Open and the real number from walking the loaded template, so a
    /// generator whose two code paths disagree by even one object fails here. As an example,
    /// patch.json makes 12 objects: Patch, Stone, the ring's own object with 6 posts, the instance,
    /// Extra and the nested instance. The level must load although one of its instances names a
    /// missing file.
    /// </summary>
    [Fact]
    public void TheCountOfEveryTemplateIsWhatItsBuildMakes()
    {
        GameBoot.RegisterContentTypes();
        using var folder = ContentFixture.Folder(SoundFiles());
        foreach (var root in new[] { folder.Path, ContentFolder.Path })
        {
            var library = new ContentLibrary(root, new Scene(new Clock())) { LogProblems = false };
            // Paths are made relative with forward slashes, the form in which the library is asked
            // for them on every platform.
            var templates = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
                .Where(p => library.Open(p).Kind == ContentLibrary.FileKind.Template)
                .ToList();
            // Keeps the loop below from passing on an empty list; the temporary folder holds
            // exactly three templates.
            Assert.True(templates.Count >= 3, root);
            foreach (var path in templates)
            {
                var template = library.LoadTemplate(path);
                Assert.NotNull(template);
                Assert.True(library.Open(path).ObjectCount == ObjectsIn(template), $"{path}: counted {library.Open(path).ObjectCount}, built {ObjectsIn(template)}");
            }
        }
    }

    /// <summary>
    /// Each generator adds one object of its own besides what it places, and the level adds Big and
    /// Sound. So the first row makes 200,001 + flood + Props + 2 = 200,005, and the second 500 ×
    /// 402 + 1 + 2 = 201,003. In the third, two blocks would still fit at 140,004 and the third
    /// brings 210,005, yet the message names the first of the equal instances. The last product
    /// passes a trillion, where the message uses words instead of a number.
    /// </summary>
    public static TheoryData<string, string, string> TooMany => new()
    {
        // what, the level's children, the one problem it gives
        { "one big generator",
            """{"name": "Props", "children": [{"generator": "scatter", "id": "flood", "template": "templates/one.json", "count": 200001, "radius": 50}]}""",
            "levels/big.json: Big/Props/flood: count: the scatter generator places 200,001 × 1 objects of \"templates/one.json\": "
            + "the template would make 200,005 scene objects, more than the 200,000 one template may make, so none of it is built" },
        { "a generator of generators",
            """{"generator": "grid", "id": "patches", "template": "templates/patch.json", "cells": [10, 50]}""",
            "levels/big.json: Big/patches: cells: the grid generator places 500 × 402 objects of \"templates/patch.json\": the template would make 201,003 scene objects" },
        { "instances of a big template",
            """{"instance": "templates/block.json"}, {"instance": "templates/block.json", "name": "B"}, {"instance": "templates/block.json"}""",
            "levels/big.json: Big: children[1].instance: the instance of \"templates/block.json\" makes 70,001 objects: the template would make 210,005 scene objects" },
        { "counts far beyond any number of objects",
            """{"generator": "scatter", "id": "many", "template": "templates/many.json", "count": 1000000, "radius": 5}""",
            "levels/big.json: Big/many: count: the scatter generator places 1,000,000 × 1,000,002 objects of \"templates/many.json\": the template would make a trillion or more scene objects" },
    };

    [Theory]
    [MemberData(nameof(TooMany))]
    public void TooManyObjectsRefuseTheTemplateBeforeAnyIsBuilt(string what, string children, string problem)
    {
        // The row's children are spliced into the array of big.json as text, so one row may give
        // several, separated by commas. The path in block.json places one object at each end and
        // each unit between, 69,999 in all, which with Block and row makes 70,001.
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["templates/one.json"] = One,
            ["templates/patch.json"] = """{"name": "Patch", "children": [{"generator": "ring", "id": "posts", "template": "templates/one.json", "count": 400, "radius": 2}]}""",
            ["templates/block.json"] = """{"name": "Block", "children": [{"generator": "path", "id": "row", "template": "templates/one.json", "points": [[0, 0, 0], [69998, 0, 0]], "spacing": 1}]}""",
            ["templates/many.json"] = """{"name": "Many", "children": [{"generator": "grid", "id": "g", "template": "templates/one.json", "cells": [1000, 1000]}]}""",
            ["levels/big.json"] = $$"""{"name": "Big", "children": [{"name": "Sound"}, {{children}}]}""",
        });
        var scene = new Scene(new Clock());
        var library = ContentFixture.Library(folder, scene);

        Assert.Null(library.LoadTemplate("levels/big.json"));
        // Asking a second time is refused as well but must not record the problem again, as the
        // single problem below requires.
        Assert.Null(library.LoadAsync(new AssetReference("levels/big.json")).Template);

        var found = Assert.Single(library.Problems);
        // Only the start is compared, because most rows leave out the closing words about the
        // limit.
        Assert.True(found.ToString().StartsWith(problem, StringComparison.Ordinal), $"{what}: {found}");
        Assert.Equal(0, ObjectsIn(scene)); // not even the templates it places were built
        Assert.Equal(0, library.TemplateCount);
    }

    [Fact]
    public void TheCheckerRefusesAMillionObjectLevelQuicklyAndWithoutBuildingIt()
    {
        GameBoot.RegisterContentTypes();
        // The untouched content is checked first: it must pass, and its totals are the baseline
        // for the comparison below.
        var shipped = ContentChecker.Check(ContentFolder.Path);
        Assert.Equal(0, shipped.ExitCode);

        using var copy = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(ContentFolder.Path, "*.json", SearchOption.AllDirectories))
            copy.Write(Path.GetRelativePath(ContentFolder.Path, file), File.ReadAllText(file));
        // The flood is added to the parsed JSON of the copy, so the rest of the town stays as
        // shipped and the flood alone takes it over the limit.
        var town = JsonNode.Parse(File.ReadAllText(copy["levels/town.json"]))!;
        town["children"]!.AsArray().Add(JsonNode.Parse("""{"generator": "scatter", "id": "flood", "template": "templates/props/can-red.json", "count": 1000000, "radius": 50}"""));
        File.WriteAllText(copy["levels/town.json"], town.ToJsonString());

        // The counter covers the current thread only, so it measures what the check allocates on
        // the thread that calls it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = ContentChecker.Check(copy.Path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, result.ExitCode);
        // The can's own object count and the town's total depend on the shipped files, so the
        // pattern leaves those digits open.
        var problem = Assert.Single(result.Problems);
        Assert.Matches(@"^levels/town\.json: Town/flood: count: the scatter generator places 1,000,000 × \d+ objects of ""templates/props/can-red\.json"": "
            + @"the template would make [\d,]+ scene objects, more than the 200,000 one template may make, so none of it is built$", problem.ToString());
        // everything but the town is checked as before, and the town is never built
        Assert.Equal(shipped.Templates - 1, result.Templates);
        // The town's objects must be missing from the total, which therefore lies at least 1,000
        // below the baseline, while the other templates keep it above zero.
        Assert.InRange(result.SceneObjects, 1, shipped.SceneObjects - 1000);
        // The bound is 256 MB, written as 256 shifted left by 20 bits; the message shifts back to
        // show megabytes.
        Assert.True(allocated < 256L << 20, $"the check allocated {allocated >> 20} MB");
    }
}
