using System.Numerics;

namespace Gobbla.Platform;

/// <summary>What a camera paints before drawing its objects.</summary>
public enum CameraClear
{
    /// <summary>The sky of the render settings (gradient or sky material); for the first camera.</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth: the camera draws over what earlier cameras drew (an overlay camera).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), with +X to the right and +Y up on screen.
/// Cameras draw in order of <see cref="Depth"/>, lowest first; each draws the layers in its <see cref="CullingMask"/>.
/// Screen positions are window pixels from the top-left corner, x to the right and y down; the viewport
/// is the screen position divided by the window size. The window size comes from the render world.
/// </summary>
public sealed class Camera : Behaviour
{
    [EditorField] float fieldOfView = 60f;
    [EditorField] float nearClipPlane = 0.3f;
    [EditorField] float farClipPlane = 1000f;
    [EditorField] float depth;
    [EditorField] int cullingMask = -1;
    [EditorField] CameraClear clearFlags = CameraClear.Sky;
    [EditorField] Rgba backgroundColor = Rgba.FromBytes(49, 77, 121);

    internal RenderWorld? World;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = MathF.Max(1e-4f, value);
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = MathF.Max(nearClipPlane + 1e-3f, value);
    }

    /// <summary>Drawing order: cameras with a lower depth draw first.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Bit i set: objects on layer i are drawn. −1 draws every layer.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public CameraClear ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    public Rgba BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Window width in pixels (the render world's screen size; 540 when the camera is in no world).</summary>
    public int PixelWidth => World?.ScreenWidth ?? DeviceInfo.ScreenWidth;

    public int PixelHeight => World?.ScreenHeight ?? DeviceInfo.ScreenHeight;

    public float Aspect => PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>World to view space: x right, y up, z the distance in front of the camera (row vectors, v × M).</summary>
    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>View to clip space with depth from −1 at the near plane to 1 at the far plane (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix => CameraMath.Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Window pixel of a world point (x right, y down from the top-left); z is its distance in front of the camera, negative behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>A world point as a fraction of the window (0,0 top-left, 1,1 bottom-right); z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, view.Z);
    }

    /// <summary>The world point at window pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>The world point at viewport position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = ViewDirection(viewport.X, viewport.Y);
        return Transform.Position + d * viewport.Z;
    }

    /// <summary>The ray from the near plane through window pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var d = ViewDirection(viewport.X, viewport.Y);
        return new Ray(Transform.Position + d * nearClipPlane, d);
    }

    /// <summary>World direction through a viewport point, scaled so that its forward component is 1.</summary>
    Vector3 ViewDirection(float vx, float vy)
    {
        float sy = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float sx = sy * Aspect;
        float x = (vx * 2f - 1f) * sx;
        float y = (1f - vy * 2f) * sy;
        var rot = Transform.Rotation;
        return Vector3.Transform(new Vector3(x, y, 1f), rot);
    }

    protected override void OnEnable() => (World = Scene.Host?.Rendering)?.Add(this);

    protected override void OnDisable()
    {
        World?.Remove(this);
    }
}

/// <summary>The view and projection the renderer uses, as plain math (row vectors, left-handed: +Z forward).</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, f.X, 0f,
            r.Y, u.Y, f.Y, 0f,
            r.Z, u.Z, f.Z, 0f,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), -Vector3.Dot(f, position), 1f);
    }

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float sy = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float sx = sy / aspect;
        return new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }
}
