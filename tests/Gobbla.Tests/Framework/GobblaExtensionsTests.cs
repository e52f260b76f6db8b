/*
 * Checks helpers that read or change components: the local centre of a collider, the joint bounds
 * of the renderers in a subtree, and the alpha of an image. Each test builds a small scene in its
 * own Host and compares exact values without running frames.
 */
using System.Numerics;
using Gobbla.Platform;
using VeltranLib;

namespace Gobbla.Tests.Framework;

public class GobblaExtensionsTests
{
    [Fact]
    public void TheCentreOfAColliderIsItsLocalCentreForSpheresBoxesAndCapsules()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("o");
        // Moves the object away from the world origin, so a centre given in world space would
        // differ from the expected local one.
        obj.Transform.Position = new Vector3(10, 0, 0);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0, 1, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 2);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(0, 1, 0), sphere.GetCenter());
        Assert.Equal(new Vector3(0, 0, 2), box.GetCenter());
        Assert.Equal(new Vector3(3, 0, 0), capsule.GetCenter());
    }

    [Fact]
    public void BoundsFromRenderersUniteTheActiveOnesAndWarnWhenThereAreNone()
    {
        var host = new Host();
        var root = host.Scene.CreateObject("root");
        var a = host.Scene.CreateObject("a", root.Transform);
        a.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveType.Box);
        var b = host.Scene.CreateObject("b", root.Transform);
        b.Transform.Position = new Vector3(4, 0, 0);
        b.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveType.Box);
        var hidden = host.Scene.CreateObject("hidden", root.Transform);
        // If this inactive box were counted, the upper bound would reach 50.5 in y.
        hidden.Transform.Position = new Vector3(0, 50, 0);
        hidden.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveType.Box);
        hidden.SetActive(false);

        var bounds = root.Transform.CalculateBoundsFromRenderers();
        // The boxes are one unit wide and centred at x = 0 and x = 4, so together they span -0.5
        // to 4.5.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), bounds.Max);
        Assert.Equal("root - Mesh Center", root.GetCenterMeshNewTransform().Name);

        // Without renderers the result is an empty box at zero plus a warning, so callers can't
        // tell it from real bounds by an exception.
        using var log = Log.Capture();
        var empty = host.Scene.CreateObject("empty").Transform.CalculateBoundsFromRenderers();
        Assert.Equal((Vector3.Zero, Vector3.Zero), (empty.Center, empty.Extents));
        Assert.Equal(["No renderers found in object or its children."], log.Warnings);
    }

    [Fact]
    public void SetAlphaKeepsTheColour()
    {
        var host = new Host();
        var image = host.Scene.CreateObject("i").AddComponent<Image>();
        image.Color = new Rgba(0.2f, 0.4f, 0.6f, 1f);
        // Replaces only the fourth component; red, green and blue must come back unchanged.
        image.SetAlpha(0.25f);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
    }
}
