using System.Numerics;

namespace Gobbla.Platform;

/// <summary>One soft round shadow lying on the ground: its centre on the ground, the ground's normal, its radius and how dark it is (0 to 1).</summary>
public struct BlobShadow
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Radius;
    public float Opacity;
}

/// <summary>
/// The blob shadows of the current frame: casters add theirs in their after-update hook, the backend draws them
/// after the opaque objects as soft dark discs. What was added in an earlier frame reads as empty, so a caster that
/// stops adding leaves nothing behind. The storage grows to the most shadows of a frame and is reused.
/// </summary>
public sealed class BlobShadowList
{
    readonly Clock clock;
    BlobShadow[] items = new BlobShadow[64];
    int count;
    long frame = -1;

    internal BlobShadowList(Clock clock) => this.clock = clock;

    /// <summary>Shadows added in this frame.</summary>
    public int Count => frame == clock.FrameCount ? count : 0;

    /// <summary>The shadows added in this frame.</summary>
    public ReadOnlySpan<BlobShadow> Items => items.AsSpan(0, Count);

    /// <summary>Adds a shadow of <paramref name="radius"/> centred on <paramref name="ground"/>, lying across <paramref name="normal"/>; one too faint or too small to see is left out.</summary>
    public void Add(Vector3 ground, Vector3 normal, float radius, float opacity)
    {
        if (!(radius > 1e-4f) || !(opacity > 0.004f) || !float.IsFinite(ground.X + ground.Y + ground.Z)) return;
        long now = clock.FrameCount;
        if (frame != now)
        {
            frame = now;
            count = 0;
        }
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = new BlobShadow
        {
            Position = ground,
            Normal = normal.Y > 1e-3f ? normal : Vector3.UnitY,
            Radius = radius,
            Opacity = MathF.Min(opacity, 1f),
        };
    }

    /// <summary>Adds a shadow on level ground.</summary>
    public void Add(Vector3 ground, float radius, float opacity) => Add(ground, Vector3.UnitY, radius, opacity);

    /// <summary>How dark a shadow is for a caster <paramref name="height"/> above the ground: full on the ground, gone at <paramref name="fadeHeight"/>.</summary>
    public static float FadeWithHeight(float height, float fadeHeight)
    {
        if (!(fadeHeight > 0f)) return height <= 0f ? 1f : 0f;
        float t = MathUtil.Clamp01(height / fadeHeight);
        return (1f - t) * (1f - t);
    }

    /// <summary>
    /// The height of the plane through <paramref name="ground"/> across <paramref name="normal"/> at <paramref name="x"/>, <paramref name="z"/>:
    /// where a shadow under a point near a caster lies, without a ray of its own.
    /// </summary>
    public static float GroundHeightAt(Vector3 ground, Vector3 normal, float x, float z)
    {
        if (normal.Y < 0.2f) return ground.Y;
        return ground.Y - (normal.X * (x - ground.X) + normal.Z * (z - ground.Z)) / normal.Y;
    }
}
