/*
 * Feeds the content loader one fault at a time and checks that it reports exactly where the fault
 * is while everything else still loads. A table supplies the broken text and the expected file,
 * object path, field and message part. The theory writes that text beside sound neighbour files,
 * loads it, compares the single problem, and then loads the neighbours through the same library. A
 * last test covers the other outlet, where problems are written to the log.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class BrokenContentTests
{
    /// <summary>A template whose root spinner has a sound speed beside whatever the case adds.</summary>
    static string Bad(string fields = "", string children = "", string root = "") => $$$"""
        {"name": "Bad", {{{root}}}
         "components": [{"type": "FxSpinner", "fields": {"speed": 3 {{{(fields.Length > 0 ? ", " + fields : "")}}}}}],
         "children": [{{{children}}}]}
        """;

    /// <summary>
    /// Gives a child that carries just a saved id. Two of them with the same value, such as
    /// "chest", make the duplicate case, and the second one in document order gets the blame.
    /// </summary>
    static string SavedIdObject(string name, string value) =>
        $$$"""{"name": "{{{name}}}", "components": [{"type": "SavedId", "fields": {"value": "{{{value}}}"}}]}""";

    /// <summary>
    /// The id is fixed, so placing this text twice among the children makes the second generator
    /// clash with the first.
    /// </summary>
    const string Generator = """{"generator": "ring", "id": "coins", "template": "templates/good.json", "count": 3, "radius": 1}""";

    /// <summary>
    /// Each row must cause exactly one problem, so a new case may hold only one fault. The message
    /// is matched as a part, while file, object path and field must be equal. Limits are crossed on
    /// purpose: a grid of 3 cells spaced 900000 and not centred puts object 2 at 2 × 900000 =
    /// 1800000, beyond 1000000, and a mass of 1e39 exceeds the largest float, about 3.4e38. In the
    /// cycle case the problem belongs to loop.json, because that file holds the instance that
    /// closes the circle.
    /// </summary>
    public static readonly TheoryData<string, string, string, string, string, string> Cases = new()
    {
        // what is wrong, the bad file's content, the problem's file, object path, field, and a part of its message
        { "unknown component type", Bad(children: """{"name": "Child", "components": [{"type": "FxNope"}, {"type": "FxPickup"}]}"""),
            "templates/bad.json", "Bad/Child", "components[0].type", "unknown type \"FxNope\"" },
        { "unknown field", Bad("\"sped\": 1"), "templates/bad.json", "Bad (FxSpinner)", "sped", "unknown field of FxSpinner (its fields: speed, other," },
        { "wrong value type", Bad("\"other\": \"many\""), "templates/bad.json", "Bad (FxSpinner)", "other", "expected a whole number (int), got the text \"many\"" },
        { "wrong value type below", Bad("\"stage\": {\"radius\": [1]}"), "templates/bad.json", "Bad (FxSpinner)", "stage.radius", "expected a number, got an array" },
        { "missing local reference", Bad("\"partner\": {\"ref\": \"#ghost\"}"), "templates/bad.json", "Bad (FxSpinner)", "partner", "nothing in this template has the id \"ghost\"" },
        { "reference to the wrong component", Bad("\"partner\": {\"ref\": \"#p\"}", """{"name": "P", "components": [{"type": "FxPickup", "id": "p"}]}"""),
            "templates/bad.json", "Bad (FxSpinner)", "partner", "the reference is a FxPickup, not a FxSpinner" },
        { "missing asset", Bad("\"kind\": {\"asset\": \"assets/missing.json\"}"), "templates/bad.json", "Bad (FxSpinner)", "kind", "the file \"assets/missing.json\" does not exist" },
        { "asset of the wrong type", Bad("\"kind\": {\"asset\": \"assets/good.json\"}"), "templates/bad.json", "Bad (FxSpinner)", "kind", "\"assets/good.json\" is a FxSettings, not a FxKind" },
        { "missing template", Bad(children: """{"instance": "templates/missing.json", "name": "Gone"}"""),
            "templates/bad.json", "Bad", "children[0].instance", "the file \"templates/missing.json\" does not exist" },
        { "path out of the folder", Bad("\"kind\": {\"asset\": \"../outside.json\"}"), "templates/bad.json", "Bad (FxSpinner)", "kind", "leaves its folder" },
        { "absolute path", Bad("\"kind\": {\"asset\": \"/etc/kind.json\"}"), "templates/bad.json", "Bad (FxSpinner)", "kind", "is not a path inside the content folder" },
        { "unregistered type", Bad("\"effect\": {\"type\": \"System.Text.StringBuilder\"}"), "templates/bad.json", "Bad (FxSpinner)", "effect.type", "unknown type \"System.Text.StringBuilder\"" },
        { "type of the wrong kind", Bad("\"effect\": {\"type\": \"FxStage\"}"), "templates/bad.json", "Bad (FxSpinner)", "effect.type", "FxStage is not a IFxEffect" },
        { "unknown object key", Bad(root: "\"colour\": \"red\","), "templates/bad.json", "Bad", "colour", "unknown key" },
        { "duplicate saved id", Bad(children: SavedIdObject("A", "chest") + ", " + SavedIdObject("B", "chest")),
            "templates/bad.json", "Bad/B (SavedId)", "value", "duplicate saved id \"chest\" (also on Bad/A)" },
        { "duplicate generator id", Bad(children: Generator + ", " + Generator), "templates/bad.json", "Bad/coins", "id", "the id \"coins\" is already used" },
        { "template cycle", Bad(children: """{"instance": "templates/loop.json"}"""),
            "templates/loop.json", "Loop", "children[0].instance", "template cycle: templates/bad.json -> templates/loop.json -> templates/bad.json" },
        { "not JSON", "{\"name\": \"Bad\", ", "templates/bad.json", "", "", "is not valid JSON" },
        { "unknown asset type", """{"type": "FxNope", "fields": {}}""", "templates/bad.json", "", "type", "unknown type \"FxNope\"" },
        { "enum by an unknown name", """{"type": "FxSettings", "fields": {"count": 7, "size": "Huge"}}""",
            "templates/bad.json", "FxSettings", "size", "unknown FxSize \"Huge\" (expected one of Small, Medium, Large)" },
        { "missing referenced file", """{"type": "FxSettings", "fields": {"count": 7, "level": "levels/none.json"}}""",
            "templates/bad.json", "FxSettings", "level", "the file \"levels/none.json\" does not exist" },
        { "number out of range", """{"type": "FxSettings", "fields": {"count": 7, "big": 1e30}}""", "templates/bad.json", "FxSettings", "big", "out of range for long" },
        { "zero mass", Bad(children: """{"name": "Body", "components": [{"type": "Rigidbody", "fields": {"mass": 0}}]}"""),
            "templates/bad.json", "Bad/Body (Rigidbody)", "mass", "must be above 0, not 0" },
        { "negative mass through an override", Bad(children: """{"instance": "templates/body.json", "overrides": {"Rigidbody.mass": -2.5}}"""),
            "templates/bad.json", "Bad/Body", "overrides.Rigidbody.mass", "must be above 0, not -2.5" },
        { "mass that is not finite", Bad(children: """{"name": "Body", "components": [{"type": "Rigidbody", "fields": {"mass": 1e39}}]}"""),
            "templates/bad.json", "Bad/Body (Rigidbody)", "mass", "the number 1e39 is out of range for float" },
        { "absurd position", Bad(children: """{"name": "Far", "position": [0, -2000000, 0]}"""),
            "templates/bad.json", "Bad/Far", "position", "a position of [0, -2000000, 0] is out of range: each axis is within ±1000000" },
        { "position that is not finite", Bad(children: """{"name": "Far", "position": [1e39, 0, 0]}"""),
            "templates/bad.json", "Bad/Far", "position", "expected 3 numbers, got an array holding the number 1e39" },
        { "absurd scale", Bad(children: """{"instance": "templates/good.json", "scale": 5e6}"""),
            "templates/bad.json", "Bad/Good", "scale", "a scale of 5e6 is out of range" },
        { "zero scale", Bad(children: """{"name": "Flat", "scale": [1, 0, 1]}"""),
            "templates/bad.json", "Bad/Flat", "scale", "a scale of [1, 0, 1] flattens the object to nothing: no axis may be 0" },
        { "absurd generator position", Bad(children: """{"generator": "ring", "id": "posts", "template": "templates/good.json", "count": 3, "radius": 1, "position": [3e6, 0, 0]}"""),
            "templates/bad.json", "Bad/posts", "position", "a position of [3e6, 0, 0] is out of range" },
        { "generator that places objects too far", Bad(children: """{"generator": "grid", "id": "crates", "template": "templates/good.json", "cells": [3, 3], "spacing": 900000, "centered": false}"""),
            "templates/bad.json", "Bad/crates", "spacing", "places object 2 at (1.8E+06, 0, 0), out of range: each axis is within ±1000000" },
        { "generator scale range from zero", Bad(children: """{"generator": "ring", "id": "posts", "template": "templates/good.json", "count": 3, "radius": 1, "scaleRange": [0, 1]}"""),
            "templates/bad.json", "Bad/posts", "scaleRange", "a scale range of [0, 1] is out of range: both ends are above 0" },
    };

    /// <summary>
    /// Runs once for each row. The name only labels a failure, so it should say what is wrong with
    /// the content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AProblemNamesTheFileObjectAndFieldAndTheRestLoads(string name, string bad, string file, string objectPath, string field, string message)
    {
        // The content root is a subfolder here, so outside.json really exists one level above it.
        // A loader that followed "../outside.json" would find a valid FxKind and report nothing.
        // The file loop.json points back to bad.json, which matters only to the case that
        // instances it.
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["content/templates/bad.json"] = bad,
            ["content/templates/good.json"] = """{"name": "Good", "components": [{"type": "FxPickup", "fields": {"stage": 4}}]}""",
            ["content/templates/loop.json"] = """{"name": "Loop", "children": [{"instance": "templates/bad.json"}]}""",
            ["content/templates/body.json"] = """{"name": "Body", "components": [{"type": "Rigidbody", "fields": {"mass": 2}}]}""",
            ["content/assets/good.json"] = """{"type": "FxSettings", "fields": {"count": 7}}""",
            ["outside.json"] = """{"type": "FxKind", "fields": {"title": "Outside"}}""",
        });
        // Built directly because ContentFixture.Library would take the whole temporary folder as
        // its root. The fixture types are registered all the same, since ContentFixture.Folder
        // sees to that.
        var library = new ContentLibrary(folder["content"], new Scene(new Clock())) { LogProblems = false };

        // Capturing starts before the load, so that anything the loader logs would be seen.
        using var log = Log.Capture();
        // The untyped Load is needed because a row may hold a template, an asset or text that
        // isn't JSON. The result may therefore be a SceneObject, an FxSettings or neither, and the
        // checks below branch on it.
        var loaded = library.Load("templates/bad.json");

        // A count of one also rules out follow-up problems, such as a second complaint about a
        // field whose reference was already refused. On failure the message lists all that was
        // found.
        Assert.True(library.Problems.Count == 1, $"{name}: {string.Join(" | ", library.Problems)}");
        var problem = library.Problems[0];
        Assert.Equal((file, objectPath, field), (problem.File, problem.ObjectPath, problem.Field));
        Assert.Contains(message, problem.Message);
        // LogProblems is off, so the problem may be kept in the library only.
        Assert.Empty(log.Entries);

        // the sound parts of the bad file, and the other files, load as usual
        if (loaded is SceneObject root)
        {
            var spinner = root.GetComponent<FxSpinner>()!;
            // The sound speed of 3 survives beside the fault, and a refused value leaves the field
            // at its default: "many" for other gives 0.
            Assert.Equal((3f, 0), (spinner.speed, spinner.other));
            // A refused asset leaves the reference null, including the existing asset of the wrong
            // type.
            Assert.Null(spinner.kind);
        }
        else if (loaded is FxSettings settings) Assert.Equal(7, settings.count);
        // The same library is used again, so this shows that a failed load doesn't spoil later
        // ones.
        Assert.Equal(4, library.LoadTemplate("templates/good.json")!.GetComponent<FxPickup>()!.stage);
        Assert.Equal(7, library.LoadAsset<FxSettings>("assets/good.json")!.count);
        // Still one: the neighbours added no problem, and the first wasn't reported again.
        Assert.Single(library.Problems);
    }

    [Fact]
    public void ProblemsGoToTheLogAsErrorsUnlessAskedNotTo()
    {
        // Two faults in one component, an unknown field and a truth value where a whole number
        // belongs, show that reading goes on after the first.
        using var folder = ContentFixture.Folder(new Dictionary<string, string>
        {
            ["templates/bad.json"] = Bad("\"sped\": 1, \"other\": true"),
        });
        // LogProblems isn't set here, so this tests the library's default.
        var library = new ContentLibrary(folder.Path, new Scene(new Clock()));
        using var log = Log.Capture();
        library.Load("templates/bad.json");
        // The log must hold the same texts in the same order as the library's list.
        Assert.Equal(library.Problems.Select(p => p.ToString()), log.Errors);
        Assert.Equal(2, log.Errors.Count());
        // The printed form runs file, object, field, message, separated by colons.
        Assert.StartsWith("templates/bad.json: Bad (FxSpinner): sped: unknown field", log.Errors.First());
    }
}
