/*
 * Checks how template JSON becomes scene objects and what cloning does to them. The library builds
 * each template once, as objects kept among the scene's templates and not its roots, and
 * Scene.Instantiate makes the running copies. The tests follow references through this path: those
 * inside a template must point into the clone, assets stay shared, and a level's overrides reach
 * its instances without changing the template they came from.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// The references cross in both directions and mix kinds, so the field's type decides what an
    /// id yields. "#eye" names an object, yet partner receives its FxSpinner while target receives
    /// the object. "#spinner" names a component, yet the target field receives the object that
    /// carries it. "#pivot" arrives as a Transform.
    /// </summary>
    const string Ball = """
        {
          "name": "Ball", "tag": "Player", "layer": 3, "position": [0, 1, 0], "scale": 2,
          "components": [
            {"type": "FxSpinner", "id": "spinner", "fields": {
              "speed": 4, "pivot": {"ref": "#pivot"}, "partner": {"ref": "#eye"}, "target": {"ref": "#eye"},
              "kind": {"asset": "assets/gem.json"}, "stage": {"radius": 2}, "effect": {"type": "FxGlow", "fields": {"strength": 1}}
            }}
          ],
          "children": [
            {"name": "Pivot", "id": "pivot", "rotation": [0, 0, 90], "children": [
              {"name": "Eye", "id": "eye", "active": false, "components": [
                {"type": "FxSpinner", "enabled": false, "fields": {"partner": {"ref": "#spinner"}, "target": {"ref": "#spinner"}}}
              ]}
            ]}
          ]
        }
        """;

    static Dictionary<string, string> Files() => new()
    {
        ["templates/ball.json"] = Ball,
        ["assets/gem.json"] = """{"type": "FxKind", "fields": {"title": "Gem"}}""",
    };

    [Fact]
    public void ATemplateIsBuiltOnceAsObjectsThatNeverRun()
    {
        using var folder = ContentFixture.Folder(Files());
        var scene = new Scene(new Clock());
        var library = ContentFixture.Library(folder, scene);
        var ball = library.LoadTemplate("templates/ball.json")!;

        Assert.Empty(library.Problems);
        Assert.Same(ball, library.LoadTemplate("templates/ball.json"));
        Assert.True(ball.IsTemplate);
        Assert.Contains(ball, scene.Templates);
        Assert.DoesNotContain(ball, scene.Roots);
        Assert.Equal(("Ball", "Player", 3), (ball.Name, ball.Tag, ball.Layer));
        Assert.Equal(new Vector3(0, 1, 0), ball.Transform.LocalPosition);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), ball.Transform.LocalScale);
        var eye = ball.Transform.Find("Pivot/Eye")!.SceneObject;
        Assert.False(eye.ActiveSelf);
        Assert.False(eye.GetComponent<FxSpinner>()!.Enabled);
        // Eye is inactive, so without includeInactive its spinner would be left out of the check.
        Assert.All(ball.GetComponentsInChildren<FxSpinner>(includeInactive: true), s => Assert.Equal(0, s.awakened));
    }

    [Fact]
    public void ClonesGetTheirOwnInnerReferencesAndShareAssets()
    {
        using var folder = ContentFixture.Folder(Files());
        var scene = new Scene(new Clock());
        var library = ContentFixture.Library(folder, scene);
        var ball = library.LoadTemplate("templates/ball.json")!;
        var gem = library.LoadAsset<FxKind>("assets/gem.json");

        var a = scene.Instantiate(ball);
        var b = scene.Instantiate(ball);
        // Two clones are checked alike, so a reference that still led to the template or to the
        // other clone would fail one of the Same checks.
        foreach (var clone in new[] { a, b })
        {
            var spinner = clone.GetComponent<FxSpinner>()!;
            var pivot = clone.Transform.Find("Pivot")!;
            var eye = pivot.Find("Eye")!.SceneObject;
            var eyeSpinner = eye.GetComponent<FxSpinner>()!;
            Assert.False(clone.IsTemplate);
            // The template's spinner stays at 0 while the clone's is woken once, during
            // Instantiate, since no frame is run here.
            Assert.Equal(1, spinner.awakened);
            Assert.Equal(4f, spinner.speed);
            Assert.Same(pivot, spinner.pivot);
            Assert.Same(eyeSpinner, spinner.partner);
            Assert.Same(eye, spinner.target);
            Assert.Same(spinner, eyeSpinner.partner);
            // The reference names the spinner component, and the field takes the object holding
            // it, here the root of this clone.
            Assert.Same(clone, eyeSpinner.target);
            Assert.Same(gem, spinner.kind);
            Assert.Equal(2f, spinner.stage.radius);
            Assert.Equal(1f, Assert.IsType<FxGlow>(spinner.effect).strength);
        }
        // plain sub-objects are copied per clone, assets are not
        Assert.NotSame(a.GetComponent<FxSpinner>()!.stage, b.GetComponent<FxSpinner>()!.stage);
        Assert.NotSame(ball.GetComponent<FxSpinner>()!.stage, a.GetComponent<FxSpinner>()!.stage);
    }

    const string Pickup = """
        {
          "name": "Pickup",
          "components": [{"type": "FxPickup", "fields": {"stage": 1, "data": {"asset": "assets/gem.json"}, "info": {"radius": 0.5, "experience": 2}}}],
          "children": [{"name": "Model", "components": [{"type": "FxSpinner", "fields": {"speed": 1}}]}]
        }
        """;

    /// <summary>
    /// Overrides are keyed by component type and field path, and the type may be given by its short
    /// or its full name. The speed override reaches the FxSpinner on the instance's child Model,
    /// since Pickup itself has none. The ids serve references only: the first instance keeps the
    /// template's name, Pickup, and the second is renamed.
    /// </summary>
    const string Level = """
        {
          "name": "Level1",
          "components": [{"type": "FxHolder", "fields": {"items": [{"ref": "#first"}, {"ref": "#second"}], "spawn": {"ref": "#spawn"}, "first": {"ref": "#first"}}}],
          "children": [
            {"name": "Spawn", "id": "spawn", "position": [0, 0, -5]},
            {"instance": "templates/pickup.json", "id": "first", "position": [1, 0, 2]},
            {"instance": "templates/pickup.json", "id": "second", "name": "BigPickup", "position": [3, 0, 4], "rotation": [0, 180, 0], "scale": [2, 2, 2],
             "overrides": {
               "FxPickup.stage": 3, "FxPickup.info.radius": 1.5, "FxPickup.range.max": 9, "FxPickup.home": {"ref": "#spawn"},
               "Gobbla.Tests.Content.FxSpinner.speed": 6
             },
             "children": [{"name": "Extra"}]}
          ]
        }
        """;

    [Fact]
    public void ALevelPlacesInstancesWithOverridesAndTheTemplateStaysAsAuthored()
    {
        var files = Files();
        files["templates/pickup.json"] = Pickup;
        files["levels/level1.json"] = Level;
        using var folder = ContentFixture.Folder(files);
        var scene = new Scene(new Clock());
        var library = ContentFixture.Library(folder, scene);
        // Loading the level also loads the pickup template it places, so both files must be in the
        // folder before this call.
        var levelTemplate = library.LoadTemplate("levels/level1.json")!;
        Assert.Empty(library.Problems);

        var level = scene.Instantiate(levelTemplate);
        var holder = level.GetComponent<FxHolder>()!;
        var first = level.Transform.Find("Pickup")!;
        var second = level.Transform.Find("BigPickup")!;
        Assert.Equal(new Vector3(1, 0, 2), first.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 4), second.LocalPosition);
        Assert.Equal(new Vector3(2), second.LocalScale);
        // Half a turn about Y makes forward point along -Z; the small tolerance takes up the
        // rounding of the rotation.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, second.Forward) < 1e-5f);
        Assert.NotNull(second.Find("Model"));
        // Children listed on an instance are added beside those of its template, so Model and
        // Extra are both there.
        Assert.NotNull(second.Find("Extra"));

        var p1 = first.SceneObject.GetComponent<FxPickup>()!;
        var p2 = second.SceneObject.GetComponent<FxPickup>()!;
        // The references name instances, but the list receives their FxPickup components, in the
        // order written in the level.
        Assert.Equal([p1, p2], holder.items);
        Assert.Same(p1, holder.first);
        Assert.Same(level.Transform.Find("Spawn")!.SceneObject, holder.spawn);
        Assert.Same(holder.spawn, p2.home);
        Assert.Equal((1, 0.5f, 2), (p1.stage, p1.info.radius, p1.info.experience));
        // Overriding info.radius changes that one member: experience keeps the template's 2, while
        // range.max, which the template does not set, becomes 9.
        Assert.Equal((3, 1.5f, 2, 9f), (p2.stage, p2.info.radius, p2.info.experience, p2.range.max));
        Assert.Equal(6f, second.Find("Model")!.SceneObject.GetComponent<FxSpinner>()!.speed);
        Assert.Same(p1.data, p2.data);

        // The library hands back the template that the level was built from, so an override
        // written into it by mistake would show up here as stage 3 or radius 1.5.
        var pickup = library.LoadTemplate("templates/pickup.json")!.GetComponent<FxPickup>()!;
        Assert.Equal((1, 0.5f, 0f), (pickup.stage, pickup.info.radius, pickup.range.max));
        Assert.Null(pickup.home);
    }
}
