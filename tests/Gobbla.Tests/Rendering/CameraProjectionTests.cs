/*
 * Checks a camera's projection in both directions: world points to pixels, and pixels or viewport
 * positions back to rays and world points. MakeCamera builds a fresh host with a 540 × 960 window
 * and one camera for each case. Pixel Y grows downward, and the Z of a screen point carries the
 * depth in world units, which is what lets a projected point be turned back into the same world
 * point.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The host is returned along with the camera so that a test can resize the window afterwards.
    /// </summary>
    static (Host Host, Camera Camera) MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var host = new Host();
        host.Rendering.SetScreenSize(540, 960);
        var obj = host.Scene.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return (host, camera);
    }

    // Camera at the origin looking along +Z, 60° vertical field of view, a 540 × 960 window:
    // at distance d the view is 2·d·tan 30° high and 0.5625 times as wide.
    public static TheoryData<float, float, float, float, float> Points
    {
        get
        {
            float t = MathF.Tan(30f * MathF.PI / 180f);
            // Each row holds a world point and its pixel. In the last one, at depth 5, x is the
            // full half-width and so lands on the left edge, while y is half of the half-height
            // and lands 240 above the middle row, at 480 − 240.
            return new TheoryData<float, float, float, float, float>
            {
                { 0f, 0f, 10f, 270f, 480f },
                { 0f, 10f * t, 10f, 270f, 0f },
                { 0f, -10f * t, 10f, 270f, 960f },
                { 10f * t * 0.5625f, 0f, 10f, 540f, 480f },
                { -5f * t * 0.5625f, 2.5f * t, 5f, 0f, 240f },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void WorldPointLandsOnTheExpectedPixel(float x, float y, float z, float px, float py)
    {
        var (_, camera) = MakeCamera(Vector3.Zero, Vector3.Zero);
        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, s.X, 0.01f);
        Assert.Equal(py, s.Y, 0.01f);
        Assert.Equal(z, s.Z, 1e-4f);
    }

    [Fact]
    public void PositiveXIsOnTheRightAndPointsBehindHaveNegativeDepth()
    {
        var (_, camera) = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f)).X > 270f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -3f)).Z < 0f);
    }

    [Theory]
    [InlineData(3f, 4f, -12f, 25f, 30f, 0f, 60f)]
    [InlineData(-8f, 10f, 5f, 60f, 215f, 0f, 45f)]
    [InlineData(0f, 2f, 0f, -10f, 90f, 5f, 75f)]
    public void ScreenRayThroughAProjectedPointPassesThroughIt(float cx, float cy, float cz, float pitch, float yaw, float roll, float fov)
    {
        var (_, camera) = MakeCamera(new Vector3(cx, cy, cz), new Vector3(pitch, yaw, roll), fov);
        // The offsets keep the target in view even at the narrowest angle: with 45° at distance 20
        // the half-width is about 4.66, more than the 3 used here.
        var target = camera.Transform.Position + camera.Transform.Forward * 20f + camera.Transform.Right * 3f - camera.Transform.Up * 2f;
        var screen = camera.WorldToScreenPoint(target);
        Assert.InRange(screen.X, 0f, 540f);
        Assert.InRange(screen.Y, 0f, 960f);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        // The dot product gives the distance along the ray to the point nearest the target, which
        // holds only for a direction of unit length.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Assert.True(along > 0f);
        Assert.True((ray.GetPoint(along) - target).Length() < 1e-3f);
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 1e-4f);

        var back = camera.ScreenToWorldPoint(screen);
        Assert.True((back - target).Length() < 1e-3f);
    }

    [Fact]
    public void ProjectionFollowsTheWindowSize()
    {
        var (host, camera) = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The window is resized after the camera was made, so sizes remembered from its creation
        // would fail here.
        host.Rendering.SetScreenSize(1080, 1920);
        var s = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(new Vector2(540f, 960f), new Vector2(s.X, s.Y));
        Assert.Equal(1080, camera.PixelWidth);
    }

    [Fact]
    public void ViewportCornersMapOntoTheViewVolumeEdges()
    {
        var (_, camera) = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        // Looking along +X: the top-left corner of the view at distance 10 is up and toward +Z (to the left).
        var p = camera.ViewportToWorldPoint(new Vector3(0f, 0f, 10f));
        // Half the view's height at distance 10, about 5.77; half its width is about 3.25, so the
        // corner lies near (11, 7.77, 6.25).
        float t = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        Assert.Equal(11f, p.X, 1e-3f);
        Assert.Equal(2f + t, p.Y, 1e-3f);
        Assert.Equal(3f + t * 0.5625f, p.Z, 1e-3f);
    }
}
