/*
 * Places tagged boxes in a real physics world and checks which of them a target finder returns.
 * Tagged builds the boxes and Finder a ready finder; between the two, each test runs a frame. The
 * cases cover the tag mask, the layer mask, the choice of the nearest match, the size of the
 * result buffer and obstacles that block a ray.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Physics;

namespace Gobbla.Tests.Enemies;

/// <summary>The target finder on real physics: static boxes with tags on chosen layers.</summary>
public class TargetFinderTests
{
    sealed class Marker : Behaviour { }

    /// <summary>
    /// Tag and layer are set after the box exists, so callers run a frame before they scan.
    /// </summary>
    static BoxCollider Tagged(Host host, Vector3 at, string tag, int layer = 0, string name = "box")
    {
        var box = PhysicsTestScene.StaticBox(host, at, new Vector3(0.5f), name);
        box.SceneObject.Tag = tag;
        box.SceneObject.Layer = layer;
        return box;
    }

    /// <summary>
    /// Layers and obstacles are bit masks, not layer numbers: 1 means layer 0 and 1 &lt;&lt; 6
    /// means layer 6. The default of 0 for obstacles names no layer. The containers limit one query
    /// to 50 colliders and 8 ray hits.
    /// </summary>
    static TargetFinder Finder(Host host, TagMask tags, int layers = PhysicsWorld.AllLayers, int obstacles = 0)
    {
        var finder = new TargetFinder(tags, layers, obstacles);
        finder.SetWorld(host.Physics);
        finder.InitCollidersContainer(50);
        finder.InitRaycastHitsContainer(8);
        return finder;
    }

    [Theory]
    [InlineData(TagMask.Player, true)]
    [InlineData(TagMask.Everything, true)]
    [InlineData(TagMask.Player | TagMask.Enemy, true)]
    [InlineData(TagMask.Enemy, false)]
    [InlineData(TagMask.None, false)]
    public void AnObjectTaggedPlayerIsFoundByTheMasksThatHoldPlayer(TagMask mask, bool found)
    {
        using var host = new Host();
        Tagged(host, new Vector3(2f, 0f, 0f), "Player");
        host.Frame(1f / 60f);
        var finder = Finder(host, mask);

        // The single scan, the yes-or-no query and the full list must agree for each mask, and a
        // failed scan must leave the target null.
        Assert.Equal(found, finder.TryScanForTarget(Vector3.Zero, 5f, out Transform? target));
        Assert.Equal(found, target != null);
        Assert.Equal(found, finder.HasAnyTargetInRadius(Vector3.Zero, 5f));
        Assert.Equal(found ? 1 : 0, finder.TryScanForAllInRadius(Vector3.Zero, 5f).Count);
    }

    [Fact]
    public void TheTypedScanTakesTheNearestMatchThatCarriesTheComponentOnTheLayersScanned()
    {
        using var host = new Host();
        Tagged(host, new Vector3(1f, 0f, 0f), "Player", name: "NearWithout");
        Tagged(host, new Vector3(3f, 0f, 0f), "Player", name: "Middle").SceneObject.AddComponent<Marker>();
        Tagged(host, new Vector3(-2f, 0f, 0f), "Player", layer: 6, name: "OtherLayer").SceneObject.AddComponent<Marker>();
        Tagged(host, new Vector3(4f, 0f, 0f), "Player", name: "Far").SceneObject.AddComponent<Marker>();
        host.Frame(1f / 60f);

        // On layer 0 the box at distance 1 has no Marker, so the one at 3 wins over the one at 4.
        // The box at distance 2 is nearer but sits on layer 6, which this mask leaves out.
        Assert.True(Finder(host, TagMask.Player, layers: 1).TryScanForTarget(Vector3.Zero, 6f, out Marker? marker));
        Assert.Equal("Middle", marker!.Name);
        Assert.True(Finder(host, TagMask.Player, layers: 1 << 6).TryScanForTarget(Vector3.Zero, 6f, out marker));
        Assert.Equal("OtherLayer", marker!.Name);
    }

    [Fact]
    public void AScanSeesAtMostAsManyCollidersAsItsBufferHolds()
    {
        using var host = new Host();
        // The grid spans x from -5 to 4 and z from -3 to 2, so all 51 boxes lie well inside the
        // radius of 20 and the buffer of 50 is what cuts the result.
        for (int i = 0; i < 51; i++) Tagged(host, new Vector3(i % 10 - 5f, 0f, i / 10 - 3f), "Player");
        host.Frame(1f / 60f);

        Assert.Equal(50, Finder(host, TagMask.Player).TryScanForAllInRadius(Vector3.Zero, 20f).Count);
    }

    [Fact]
    public void RaysCountOnlyTargetsThatNoObstacleHides()
    {
        using var host = new Host();
        Tagged(host, new Vector3(0f, 0f, 6f), "Player", layer: 6, name: "Target");
        var wall = Tagged(host, new Vector3(0f, 0f, 3f), "Untagged", layer: 0, name: "Wall");
        host.Frame(1f / 60f);
        var finder = Finder(host, TagMask.Player, layers: 1 << 6, obstacles: 1);

        // The wall at z = 3 stands before the target at z = 6, and the ray of 10 reaches both.
        // Raycast respects the obstacle without being asked, while RaycastNonAlloc does so by its
        // flag.
        Assert.False(finder.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.Empty(finder.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, 10f, scanForObstacles: true));
        Assert.Single(finder.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, 10f, scanForObstacles: false));
        Assert.True(finder.TryRaycastObstacle(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(wall, hit.Collider);

        // The same finder is used again, so the hit that follows can only come from the wall being
        // gone.
        host.Scene.DestroyImmediate(wall.SceneObject);
        host.Frame(1f / 60f);
        Assert.True(finder.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.True(finder.RaycastNonAllocNearest(Vector3.Zero, Vector3.UnitZ, out var nearest, 10f, scanForObstacles: true));
        Assert.Equal("Target", nearest!.Value.Collider.Name);
    }
}
