/*
 * Covers saving a renderer's materials into a MaterialSlots, replacing them and restoring them,
 * and also copying one material into another. A slot has two things to bring back: the material
 * and whether it is the renderer's own copy. Saving must come before the first replacement, since
 * the restore returns what the renderer held at that moment.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

/// <summary>Handing a renderer other materials for a while and giving it back exactly what it had.</summary>
public class MaterialSlotsTests
{
    /// <summary>
    /// Called without slots it assigns an empty array, which gives a renderer with no materials.
    /// </summary>
    static MeshRenderer Renderer(Host host, params Material?[] slots)
    {
        var r = host.Scene.CreateObject("Prop").AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.SharedMaterials = slots;
        return r;
    }

    [Fact]
    public void RestoringGivesBackTheSameAssetsOwnOrSharedAsTheyWere()
    {
        var host = new Host();
        var paint = new Material("Paint", Rgba.Blue);
        var trim = new Material("Trim", Rgba.Yellow);
        var r = Renderer(host, paint, trim);
        var own = r.Material; // slot 0 becomes the renderer's own copy; slot 1 stays shared
        var saved = new MaterialSlots();
        r.SaveMaterials(saved);

        // A copy is faded rather than the paint itself, which must still be blue at the end.
        var faded = new Material(paint);
        faded.MakeTransparent(0.35f);
        r.SetMaterial(0, faded);
        r.SetMaterial(1, new Material(trim));
        Assert.Same(faded, r.MaterialForSubMesh(0));

        r.RestoreMaterials(saved);
        Assert.Same(own, r.SharedMaterial);
        // If the ownership were lost, the next read of Material would make another copy and the
        // renderer would drop the one it had.
        Assert.True(r.HasOwnMaterial(0));
        Assert.Same(trim, r.GetSharedMaterial(1));
        Assert.False(r.HasOwnMaterial(1));
        Assert.Same(own, r.Material); // still its own: no fresh copy
        Assert.Equal(Rgba.Blue, paint.Color);
    }

    [Fact]
    public void ARendererWithoutMaterialsGoesBackToNone()
    {
        var host = new Host();
        var r = Renderer(host);
        var saved = new MaterialSlots();
        r.SaveMaterials(saved);
        // Setting slot 0 grows the list from none to one, so the restore has to shrink it again
        // and not just refill it.
        r.SetMaterial(0, new Material("Faded", Rgba.Red, BlendMode.Transparent));
        Assert.Equal(1, r.MaterialCount);

        r.RestoreMaterials(saved);
        Assert.Equal(0, r.MaterialCount);
        Assert.Same(host.Rendering.DefaultMaterial, r.MaterialForSubMesh(0));
    }

    [Fact]
    public void AMaterialCopiedIntoKeepsItsIdentityAndTakesTheSourcesBatchState()
    {
        var glass = new Material("Glass", Rgba.Blue.WithAlpha(0.5f), BlendMode.Transparent) { Lit = false, Emission = Rgba.White };
        var reused = new Material("Old", Rgba.Red);
        int id = reused.Id;
        int version = reused.Version;
        // The states must differ beforehand, or their being equal after the copy would prove
        // nothing.
        Assert.NotEqual(glass.StateKey, reused.StateKey);

        reused.CopyFrom(glass);
        Assert.Equal(id, reused.Id);
        // The id stays while the version rises, so whoever holds this material can tell that its
        // content changed.
        Assert.True(reused.Version > version);
        Assert.Equal(glass.StateKey, reused.StateKey);
        Assert.Equal((glass.Name, glass.Color, glass.Emission, glass.Lit), (reused.Name, reused.Color, reused.Emission, reused.Lit));
    }
}
