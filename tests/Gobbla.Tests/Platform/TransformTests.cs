/*
 * Checks transform maths on objects made in a new host's scene: composing world poses from
 * parents, converting to and from Euler angles, aiming at a point, and refusing cyclic parenting.
 * No frames are run, so poses must be up to date as soon as a property is set. Vectors are
 * compared through Near, which allows for rounding.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughTheHierarchyAndInvertsBack()
    {
        var scene = new Host().Scene;
        var parent = scene.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c", parent).Transform;
        // One unit along local Z is doubled by the parent's scale and turned onto X, so the child
        // lands at 10 + 2 = 12.
        child.LocalPosition = new Vector3(0, 0, 1);

        // turning 90 degrees about +Y points +Z at +X
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // The world offset from the parent is (0, 4, 0); dividing by scale 2 gives a local Y of 2,
        // and the turn about Y leaves it alone.
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        var world = child.Position;
        // Detaching keeps the world pose, so the parent's scale of 2 moves into the child's own
        // local scale.
        child.SetParent(null);
        Near(world, child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        // Compared as rotations, because different angle triples can describe the same turn. Only
        // X is also checked as a number.
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
        var e = MathUtil.ToEulerDegrees(q);
        Assert.Equal(x, e.X, 2);
    }

    [Fact]
    public void LookRotationFacesTheTargetWithUpKept()
    {
        var t = new Host().Scene.CreateObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -5));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitX, t.Right);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var scene = new Host().Scene;
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        // b is a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
