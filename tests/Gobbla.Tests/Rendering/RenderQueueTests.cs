/*
 * Covers how the renderer turns scene objects and a camera into a RenderQueue: culling, layer
 * masks, batching, transparent sorting, bounds and camera order. The constructor prepares one host
 * and camera, Add places a primitive with a material, and Build refills the shared queue. Tests
 * change the scene between builds and read the queue again, so a queue's contents hold only until
 * the next Build.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class RenderQueueTests
{
    readonly Host host = new();
    readonly Camera camera;
    readonly RenderQueue queue = new();

    public RenderQueueTests()
    {
        // The screen size sets a portrait shape, 540 by 960, so the view is narrower than it is
        // tall; the sideways culling rows depend on it.
        host.Rendering.SetScreenSize(540, 960);
        var obj = host.Scene.CreateObject("Camera");
        camera = obj.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
    }

    /// <summary>
    /// Assigns the shared material, so props given the same Material object follow later changes to
    /// it.
    /// </summary>
    MeshRenderer Add(Vector3 position, Material material, PrimitiveType type = PrimitiveType.Box, int layer = 0)
    {
        var obj = host.Scene.CreateObject("Prop");
        obj.Layer = layer;
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.SharedMaterial = material;
        return r;
    }

    RenderQueue Build()
    {
        host.Rendering.BuildQueue(camera, queue);
        return queue;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // in front
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]   // past the far plane
    [InlineData(0f, 0f, 99.6f, true)]   // reaching over the far plane
    [InlineData(40f, 0f, 10f, false)]   // far off to the side
    [InlineData(3.2f, 0f, 10f, true)]   // poking in at the right edge
    [InlineData(0f, 0f, 0.1f, false)]   // closer than the near plane
    public void OnlyRenderersInsideTheViewVolumeAreQueued(float x, float y, float z, bool drawn)
    {
        var r = Add(new Vector3(x, y, z), new Material("Paint", Rgba.Red));
        // Shrinks the unit box to 0.2 a side, so it reaches only 0.1 from its centre and the rows
        // test positions close to the edges of the view.
        r.Transform.LocalScale = new Vector3(0.2f);
        Build();
        Assert.Equal(drawn ? 1 : 0, queue.DrawnCount);
        Assert.Equal(drawn ? 0 : 1, queue.CulledCount);
        // Build fills the test's own queue; the visibility flag is read after the host has run a
        // whole frame.
        host.Frame(1f / 60f);
        Assert.Equal(drawn, r.IsVisible);
    }

    [Fact]
    public void CullingMaskLeavesOutOtherLayers()
    {
        Add(new Vector3(0, 0, 10), new Material("A", Rgba.Red), layer: 0);
        Add(new Vector3(1, 0, 10), new Material("B", Rgba.Red), layer: 5);
        // The mask holds one bit per layer. Bit 5 alone admits only the second box, its complement
        // only the first, and -1 has all bits set and admits both.
        camera.CullingMask = 1 << 5;
        Assert.Equal(1, Build().DrawnCount);
        camera.CullingMask = ~(1 << 5);
        Assert.Equal(1, Build().DrawnCount);
        camera.CullingMask = -1;
        Assert.Equal(2, Build().DrawnCount);
    }

    [Fact]
    public void ObjectsAreBatchedByMeshAndMaterialStateWithTheirOwnColours()
    {
        var red = new Material("Red", Rgba.Red);
        var blue = new Material("Blue", Rgba.Blue);
        var unlit = new Material("Unlit", Rgba.White) { Lit = false };
        Add(new Vector3(0, 0, 10), red);
        Add(new Vector3(1, 0, 10), blue);
        Add(new Vector3(-1, 0, 10), red, PrimitiveType.Sphere);
        Add(new Vector3(0, 1, 10), unlit);
        var mine = Add(new Vector3(0, -1, 10), red);
        // Reading Material gives this renderer a material of its own, so the green stays off the
        // other red props; the colour list below still holds red.
        mine.Material.Color = Rgba.Green;

        Build();
        // Three batches: lit boxes, the lit sphere and the unlit box. Red, blue and green boxes
        // share one, since colour is stored per instance and does not split a batch.
        Assert.Equal(3, queue.OpaqueBatches.Count);
        var boxes = queue.OpaqueBatches.Single(b => b.Mesh == Mesh.Primitive(PrimitiveType.Box) && b.State.Lit);
        Assert.Equal(3, boxes.Count);
        Assert.Equal(new[] { Rgba.Red, Rgba.Blue, Rgba.Green }, boxes.Colors.Take(3).ToArray());
        // Instances keep the order in which they were added, so entry 1 is the blue box at x = 1.
        Assert.Equal(new Vector3(1, 0, 10), boxes.Worlds[1].Translation);

        blue.Color = Rgba.Yellow; // a shared material change shows on the next frame
        Build();
        Assert.Equal(Rgba.Yellow, queue.OpaqueBatches.Single(b => b == boxes).Colors[1]);
    }

    [Fact]
    public void TransparentObjectsComeSortedFromFarToNear()
    {
        var glass = new Material("Glass", Rgba.White);
        glass.MakeTransparent(0.35f);
        Add(new Vector3(0, 0, 20), glass);
        Add(new Vector3(0, 0, 5), glass);
        Add(new Vector3(0, 0, 40), glass);
        // The opaque wall lies between two glass boxes in depth, yet must appear in the opaque
        // batches and not in the sorted list.
        Add(new Vector3(0, 0, 30), new Material("Wall", Rgba.Red));

        Build();
        var z = queue.Transparent.ToArray().Select(t => t.World.Translation.Z).ToArray();
        Assert.Equal(new[] { 40f, 20f, 5f }, z);
        Assert.All(queue.Transparent.ToArray(), t => Assert.Equal(0.35f, t.Color.A));
        Assert.Single(queue.OpaqueBatches);
    }

    [Fact]
    public void DisabledAndDestroyedRenderersLeaveTheWorld()
    {
        var a = Add(new Vector3(0, 0, 10), new Material("A", Rgba.Red));
        var b = Add(new Vector3(1, 0, 10), new Material("B", Rgba.Red));
        var c = Add(new Vector3(2, 0, 10), new Material("C", Rgba.Red));
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        // An inactive object and a disabled component both leave the count at once, which leaves
        // only the third renderer.
        Assert.Equal(1, host.Rendering.RendererCount);
        host.Scene.Destroy(c.SceneObject);
        // The count after a destroy is read once a frame has run.
        host.Frame(1f / 60f);
        Assert.Equal(0, host.Rendering.RendererCount);
        a.SceneObject.SetActive(true);
        // Only the first renderer returns: the second is still disabled and the third is
        // destroyed.
        Assert.Equal(1, Build().DrawnCount);
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        var r = Add(new Vector3(0, 0, 10), new Material("A", Rgba.Red), PrimitiveType.Cylinder);
        r.Transform.LocalScale = new Vector3(2f, 4f, 2f);
        var local = r.LocalBounds.Size; // the ten-sided cylinder is a little narrower along Z than along X
        Assert.Equal(new Vector3(0, 0, 10), r.Bounds.Center);
        Assert.Equal(local * new Vector3(2f, 4f, 2f), r.Bounds.Size);
        // A quarter turn about Z swaps the X and Y extents, so the height of 4 moves to X and the
        // width of 2 to Y.
        r.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 0f, 90f); // lying on its side: height along X
        Assert.Equal(4f, r.Bounds.Size.X, 1e-4f);
        Assert.Equal(2f, r.Bounds.Size.Y, 1e-4f);
        r.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), r.Bounds.Center) < 1e-5f);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndTheTaggedOneIsMain()
    {
        var overlay = host.Scene.CreateObject("Overlay").AddComponent<Camera>();
        overlay.Depth = 1f;
        overlay.ClearFlags = CameraClear.DepthOnly;
        // The overlay has the lower depth, so it comes first although it was created later. It is
        // also the main camera until the other one gets the tag.
        camera.Depth = 2f;
        Assert.Equal(new[] { overlay, camera }, host.Rendering.CamerasByDepth.ToArray());
        Assert.Same(overlay, host.Rendering.MainCamera);
        camera.Tag = "MainCamera";
        Assert.Same(camera, host.Rendering.MainCamera);
    }
}
