/*
 * Checks that marked scenery on the line from the ball's ground point to the camera is drawn with
 * a see-through copy of its material, and gets its shared material back once the line is clear.
 * Tests place boxes on that line with OnSight and Scenery, run a frame, and then ask
 * ObjectVisibilityManager and the renderers for the result. Shared materials must come through
 * unchanged, because other scenery draws with them. The remaining tests cover destroyed renderers,
 * the limit on occluders, unmarked objects and triggers, and allocation in steady frames.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.CameraRig;

/// <summary>The shipped camera rig making scenery see-through while it stands between the camera and the ball.</summary>
public class ObjectVisibilityTests : IDisposable
{
    const float Dt = 1f / 60f;

    readonly CameraFixture fixture = new CameraFixture().Boot();

    public void Dispose() => fixture.Dispose();

    Host Host => fixture.Host;

    ObjectVisibilityManager Manager => fixture.Rig!.ObjectVisibilityManager!;

    Vector3 CameraPosition => fixture.Rig!.MainCamera!.Transform.Position;

    Vector3 TargetPosition => Manager.Target!.Position;

    /// <summary>A point on the line of sight from the ball's ground point (0) to the camera (1).</summary>
    Vector3 OnSight(float t) => Vector3.Lerp(TargetPosition, CameraPosition, t);

    /// <summary>Scenery made as the props are: a box collider and the marker on the root, one renderer per material below it.</summary>
    SceneObject Scenery(string name, Vector3 position, Vector3 size, params Material[] materials)
    {
        var root = Host.Scene.CreateObject(name);
        root.Transform.Position = position;
        root.AddComponent<BoxCollider>().Size = size;
        root.AddComponent<OccludingScenery>();
        for (int i = 0; i < materials.Length; i++)
        {
            var part = Host.Scene.CreateObject($"{name}Part{i}");
            // The part keeps its local pose under the root, so it sits at the root's position. The
            // size goes on the part's scale and on the collider's Size, not on the root, which
            // would otherwise scale both again.
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalScale = size;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Primitive(PrimitiveType.Box);
            renderer.SharedMaterial = materials[i];
        }
        return root;
    }

    static MeshRenderer[] Renderers(SceneObject scenery) => scenery.GetComponentsInChildren<MeshRenderer>();

    /// <summary>
    /// See-through means the renderer draws a material of its own: transparent, with the shared
    /// colour and just the alpha replaced.
    /// </summary>
    static void AssertSeeThrough(MeshRenderer renderer, Material shared)
    {
        var drawn = renderer.MaterialForSubMesh(0);
        Assert.NotSame(shared, drawn);
        Assert.True(renderer.HasOwnMaterial());
        Assert.Equal(BlendMode.Transparent, drawn.Mode);
        Assert.Equal(ObjectVisibilityManager.SeeThroughAlpha, drawn.Alpha, 3);
        Assert.Equal(shared.Color.WithAlpha(ObjectVisibilityManager.SeeThroughAlpha), drawn.Color);
    }

    /// <summary>
    /// Besides the renderer pointing at the shared material again, the material itself must still
    /// be opaque and in its first colour, which fails if the fade was written into it.
    /// </summary>
    static void AssertOwnLook(MeshRenderer renderer, Material shared, Rgba color)
    {
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.False(renderer.HasOwnMaterial());
        Assert.Equal(BlendMode.Opaque, shared.Mode);
        Assert.Equal(color, shared.Color);
    }

    /// <summary>Whether the segment a–b passes through the axis-aligned box.</summary>
    static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 center, Vector3 size)
    {
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis];
            // Parallel to this pair of faces, where the division below would fail: the segment
            // either lies between them all the way or misses the box.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t0 = (min[axis] - o) / v, t1 = (max[axis] - o) / v;
            // Travelling toward lower values meets the max face first, so the two are swapped to
            // keep entry before exit.
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    [Fact]
    public void TheRigAimsItsOcclusionCheckAtTheBall()
    {
        Assert.Same(fixture.Rig!.CameraPointOnPlayer, Manager.Target);
        Assert.Same(fixture.Rig.MainCamera!.SceneObject, Manager.SceneObject);
        Assert.Equal(1, Manager.OcclusionLayer);
        Assert.Equal(15, Manager.MaxOccluders);
    }

    [Fact]
    public void AHedgeIsSeeThroughExactlyWhileItStandsBetweenTheCameraAndTheBall()
    {
        var color = Rgba.FromHex("#4f9a58");
        var shared = new Material("Hedge", color);
        // The centre is fixed here, so the hedge stays put while the camera and the ball move.
        var center = OnSight(0.6f);
        var size = new Vector3(4f, 1f, 0.3f);
        var hedge = Renderers(Scenery("Hedge", center, size, shared))[0];
        Host.Frame(Dt);
        Assert.True(Manager.IsSeeThrough(hedge));
        AssertSeeThrough(hedge, shared);

        // the ball jumps aside; the camera trails it, and the hedge follows the line of sight frame by frame
        fixture.Body.Transform.Position += new Vector3(4f, 0f, 0f);
        int blocked = 0, clear = 0;
        for (int i = 0; i < 120; i++)
        {
            Host.Frame(Dt);
            // Worked out after the frame, from the camera and target positions that the frame
            // ended with, and compared in each of the 120 frames.
            bool blocks = SegmentMeetsBox(CameraPosition, TargetPosition, center, size);
            Assert.Equal(blocks, Manager.IsSeeThrough(hedge));
            if (blocks)
            {
                AssertSeeThrough(hedge, shared);
                blocked++;
            }
            else
            {
                AssertOwnLook(hedge, shared, color);
                clear++;
            }
        }
        // Both states have to occur, or the loop would have compared just one side.
        Assert.True(blocked > 0 && clear > 0, $"blocked {blocked} frames, clear {clear}");
        Assert.Empty(Manager.OccludedRenderers);
        Assert.Equal(0, Manager.CachedRendererCount);
    }

    [Fact]
    public void OfTwoHedgesSharingAMaterialOnlyTheBlockingOneTurnsSeeThroughAndDrawsInTheTransparentPass()
    {
        var color = Rgba.FromHex("#70c16b");
        var shared = new Material("Bush", color);
        var blocking = Renderers(Scenery("Blocking", OnSight(0.6f), new Vector3(3f, 1f, 0.3f), shared))[0];
        // Four units past the ball along +Z, while the camera looks from the -Z side, so this
        // hedge is in view but does not block.
        var aside = Renderers(Scenery("Aside", TargetPosition + new Vector3(0f, 0.5f, 4f), new Vector3(3f, 1f, 0.3f), shared))[0];
        Host.Frame(Dt);

        AssertSeeThrough(blocking, shared);
        AssertOwnLook(aside, shared, color);

        var queue = new RenderQueue();
        Host.Rendering.BuildQueue(fixture.Rig!.MainCamera!, queue);
        // Queue items are recognised by their world matrix, which differs between the two hedges
        // although they share a material.
        var faded = Assert.Single(queue.Transparent.ToArray(), item => item.World == blocking.Transform.LocalToWorldMatrix);
        Assert.Equal(ObjectVisibilityManager.SeeThroughAlpha, faded.Color.A, 2);
        Assert.DoesNotContain(queue.Transparent.ToArray(), item => item.World == aside.Transform.LocalToWorldMatrix);
        // Just the first Count entries of Worlds are searched, the part of the array that belongs
        // to the batch.
        Assert.Contains(queue.OpaqueBatches, b => b.Worlds.AsSpan(0, b.Count).Contains(aside.Transform.LocalToWorldMatrix));
    }

    [Theory]
    [InlineData("renderer")]
    [InlineData("renderer's object")]
    [InlineData("whole scenery")]
    public void ARendererDestroyedWhileSeeThroughIsSkippedWhenTheRestIsRestored(string destroyed)
    {
        var wallColor = Rgba.FromHex("#cdb4db");
        var roofColor = Rgba.FromHex("#9d4edd");
        var walls = new Material("Walls", wallColor);
        var roof = new Material("Roof", roofColor);
        // Two materials give two renderers under one marker, so one can be destroyed while the
        // other still has to be restored.
        var shed = Scenery("Shed", OnSight(0.6f), new Vector3(3f, 1f, 0.3f), walls, roof);
        var parts = Renderers(shed);
        Host.Frame(Dt);
        Assert.All(parts, p => Assert.True(Manager.IsSeeThrough(p)));

        // Capturing starts before the destruction, so an error or warning from touching a dead
        // renderer would be caught.
        using var log = Log.Capture();
        switch (destroyed)
        {
            case "renderer": Host.Scene.Destroy(parts[0]); break;
            case "renderer's object": Host.Scene.Destroy(parts[0].SceneObject); break;
            default: Host.Scene.Destroy(shed); break;
        }
        Host.Frame(Dt);
        // Twelve units aside takes the line well past the shed's half width of 1.5, and two
        // seconds give the camera time to follow.
        fixture.Body.Transform.Position += new Vector3(12f, 0f, 0f);
        Host.RunSeconds(2f);

        Assert.Empty(Manager.OccludedRenderers);
        Assert.Equal(0, Manager.CachedRendererCount);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.NotSame(walls, parts[0].SharedMaterial); // nothing was given back to the destroyed one
        // The second part outlives the first two cases and must have its own look back; with the
        // whole shed gone there is nothing left to restore.
        if (destroyed != "whole scenery") AssertOwnLook(parts[1], roof, roofColor);

        // the copies it drew are reused, and the next blocker still gets a look of its own
        var next = Renderers(Scenery("Next", OnSight(0.6f), new Vector3(3f, 1f, 0.3f), walls))[0];
        Host.Frame(Dt);
        AssertSeeThrough(next, walls);
        Assert.Equal(wallColor, walls.Color);
    }

    [Fact]
    public void ACameraInsideSceneryMakesItSeeThroughOnceThoughTheRayMeetsItToo()
    {
        var color = Rgba.FromHex("#52b788");
        var crown = new Material("Crown", color);
        // one tree, two colliders: a crown the camera is inside and a trunk further down the line of sight
        var tree = Scenery("Tree", CameraPosition, new Vector3(1f, 1f, 1f), crown);
        var trunk = Host.Scene.CreateObject("Trunk");
        trunk.Transform.SetParent(tree.Transform, false);
        // Set as a world position after parenting, which puts the trunk halfway along the line
        // although its parent sits at the camera.
        trunk.Transform.Position = OnSight(0.5f);
        trunk.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 0.2f);
        var renderer = Renderers(tree)[0];

        Host.Frame(Dt);
        AssertSeeThrough(renderer, crown);
        // Kept to show that later frames go on using the same copy. The cached count of 1 shows
        // that two colliders of one tree do not enter its renderer twice.
        var copy = renderer.SharedMaterial;
        Host.RunFrames(3);
        Assert.Same(copy, renderer.SharedMaterial); // changed when it started to block, not every frame
        Assert.Equal(1, Manager.CachedRendererCount);

        Host.Scene.Destroy(tree); // at the end of the next frame
        Host.RunFrames(2);
        Assert.Empty(Manager.OccludedRenderers);
        Assert.Equal(0, Manager.CachedRendererCount);
        Assert.Equal(color, crown.Color);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(15, 15)]
    [InlineData(20, 15)]
    public void AtMostFifteenOccludersAlongTheRayAreHandled(int placed, int seeThrough)
    {
        // the ground is an occluder along the ray too (the ray ends on it); here it is moved off the occlusion layer
        fixture.Level.Transform.Find("Ground")!.SceneObject.Layer = 2;
        var material = new Material("Post", Rgba.FromHex("#8d5524"));
        var posts = new List<MeshRenderer>();
        for (int i = 0; i < placed; i++)
            posts.Add(Renderers(Scenery($"Post{i}", OnSight(0.35f + 0.6f * i / 20f), new Vector3(0.5f, 0.05f, 0.5f), material))[0]);
        Host.Frame(Dt);
        Assert.Equal(seeThrough, posts.Count(Manager.IsSeeThrough));
        // Counted in both places: with 20 posts, 15 are faded and the other 5 keep their look, and
        // the manager holds no further renderers.
        Assert.Equal(seeThrough, Manager.OccludedRenderers.Count);
    }

    [Fact]
    public void ObjectsWithoutTheSceneryMarkAndTriggersAreLeftAlone()
    {
        var material = new Material("Sign", Rgba.FromHex("#ffd60a"));
        // Has a collider on the line but no OccludingScenery, so the ray can meet it without a
        // marker being found.
        var sign = Host.Scene.CreateObject("Sign");
        sign.Transform.Position = OnSight(0.6f);
        sign.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 0.3f);
        var signRenderer = sign.AddComponent<MeshRenderer>();
        signRenderer.SharedMaterial = material;
        var zone = Scenery("Zone", OnSight(0.4f), new Vector3(3f, 0.3f, 0.3f), material);
        // The zone has the marker, so being a trigger is the one thing that keeps it from fading.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        Host.Frame(Dt);
        Assert.Empty(Manager.OccludedRenderers);
        Assert.Same(material, signRenderer.SharedMaterial);
        Assert.Equal(BlendMode.Opaque, material.Mode);
    }

    [Fact]
    public void SteadyFramesWithAHedgeSeeThroughAllocateNothing()
    {
        var shared = new Material("Hedge", Rgba.FromHex("#4f9a58"));
        var hedge = Renderers(Scenery("Hedge", OnSight(0.6f), new Vector3(4f, 1f, 0.3f), shared))[0];
        Scenery("Aside", TargetPosition + new Vector3(0f, 0.5f, 4f), new Vector3(3f, 1f, 0.3f), shared);
        // Lets one-time work, such as making the see-through copy, finish before the count begins.
        Host.RunFrames(30);
        Assert.True(Manager.IsSeeThrough(hedge));

        // Counts bytes allocated by this thread, the one that runs the frames, so work on other
        // threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the hedge was still faded at the end, so the measured frames were those of
        // the see-through state.
        Assert.True(Manager.IsSeeThrough(hedge));
    }
}
