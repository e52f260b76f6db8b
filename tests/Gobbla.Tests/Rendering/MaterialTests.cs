/*
 * Checks when a renderer shares a material and when it gets its own copy, and which properties
 * separate materials into different batch states. Reading Material is not a plain read: the first
 * time it copies the shared material and puts the copy in the slot, and later reads return that
 * copy. The order of reads in these tests therefore matters.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class MaterialTests
{
    static MeshRenderer Renderer(Host host, Material? shared)
    {
        var r = host.Scene.CreateObject("Prop").AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Box);
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void ReadingTheMaterialGivesTheRendererItsOwnCopyOnce()
    {
        var host = new Host();
        var shared = new Material("Paint", Rgba.Blue);
        var a = Renderer(host, shared);
        var b = Renderer(host, shared);

        var own = a.Material;
        own.Color = Rgba.Red;

        Assert.Same(own, a.Material);
        // The copy has taken the slot, so SharedMaterial returns it as well and no longer the
        // material that was assigned.
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial());
        Assert.Equal(Rgba.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("Paint (Instance)", own.Name);
    }

    [Fact]
    public void AssigningASharedMaterialDropsTheCopy()
    {
        var host = new Host();
        var r = Renderer(host, new Material("Paint", Rgba.Blue));
        var copy = r.Material;
        var other = new Material("Other", Rgba.Yellow);
        r.SharedMaterial = other;
        // Has to be checked before the next line, where reading Material makes a new copy.
        Assert.False(r.HasOwnMaterial());
        Assert.NotSame(copy, r.Material);
        Assert.NotSame(other, r.Material);
        Assert.Equal(Rgba.Yellow, r.Material.Color);
    }

    [Fact]
    public void ARendererWithoutMaterialCopiesTheWorldDefault()
    {
        var host = new Host();
        var r = Renderer(host, null);
        Assert.Same(host.Rendering.DefaultMaterial, r.MaterialForSubMesh(0));
        r.Material.Color = Rgba.Red;
        // The write went to a copy; changing the default itself would recolour every renderer that
        // falls back to it.
        Assert.NotEqual(Rgba.Red, host.Rendering.DefaultMaterial.Color);
    }

    [Fact]
    public void ClonesShareTheMaterialUntilTheyAskForTheirOwn()
    {
        var host = new Host();
        var shared = new Material("Paint", Rgba.Blue);
        var original = Renderer(host, shared);
        // Read only for its effect: the original now has its own copy, and that is what the clone
        // will share.
        _ = original.Material;
        var clone = host.Scene.Instantiate(original);

        Assert.Same(original.SharedMaterial, clone.SharedMaterial);
        Assert.False(clone.HasOwnMaterial());
        // The clone does not own the material yet, so this read copies it first. Without that copy
        // the original would turn red too.
        clone.Material.Color = Rgba.Red;
        Assert.Equal(Rgba.Blue, original.Material.Color);
        Assert.Same(original.Mesh, clone.Mesh);
    }

    [Fact]
    public void MaterialsThatDifferOnlyInColourShareABatchState()
    {
        var a = new Material("A", Rgba.Red);
        var b = new Material("B", Rgba.Blue) { Emission = Rgba.White };
        // Emission differs here as well as colour, and neither is part of the key.
        Assert.Equal(a.StateKey, b.StateKey);
        // Changes both the blend mode and the alpha; the mode is what moves the material to
        // another batch state, since colour does not count.
        b.MakeTransparent(0.35f);
        Assert.NotEqual(a.StateKey, b.StateKey);
        Assert.Equal(0.35f, b.Color.A);
        Assert.Equal(BlendMode.Transparent, MaterialStates.Get(b.StateKey).Mode);
        // Copied from A and given nothing but a texture, so the texture alone accounts for the
        // different key.
        var textured = new Material(a) { TexturePath = "textures/wood.png" };
        Assert.NotEqual(a.StateKey, textured.StateKey);
    }
}
