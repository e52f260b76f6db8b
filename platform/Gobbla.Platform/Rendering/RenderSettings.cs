using System.Numerics;

namespace Gobbla.Platform;

/// <summary>The sky, fog, light, render scale and quality switches of a render world.</summary>
public sealed class RenderSettings
{
    Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));
    float renderScale = 1f;
    float particleScale = 1f;

    /// <summary>Sky colour straight up (the top of the gradient).</summary>
    public Rgba SkyTop { get; set; } = Rgba.FromBytes(80, 160, 240);

    /// <summary>Sky colour at the horizon (the bottom of the gradient).</summary>
    public Rgba SkyHorizon { get; set; } = Rgba.FromBytes(214, 236, 255);

    /// <summary>
    /// When set, the background is this material instead of the gradient: its texture stretched over the view
    /// and tinted with its colour, or its colour alone when it has no texture.
    /// </summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>Linear fog: surfaces blend into <see cref="FogColor"/> from <see cref="FogStart"/> to <see cref="FogEnd"/> (distance from the camera).</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>What a surface at <see cref="FogEnd"/> and beyond shows, as authored (sRGB).</summary>
    public Rgba FogColor { get; set; } = Rgba.FromBytes(214, 236, 255);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 160f;

    /// <summary>The direction the directional light travels (unit length; from the light toward the scene).</summary>
    public Vector3 LightDirection
    {
        get => lightDirection;
        set => lightDirection = value.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(value);
    }

    /// <summary>The sun's colour (sRGB, like every authored colour).</summary>
    public Rgba LightColor { get; set; } = Rgba.FromBytes(255, 247, 235);

    /// <summary>
    /// The sun's strength beside the ambient light. The scene is exposed so that sun and ambient add up to one on a face
    /// turned to the sun (see <see cref="Lighting"/>), so this sets how much darker faces turned away are, not how bright the scene is.
    /// </summary>
    public float LightIntensity { get; set; } = 0.85f;

    /// <summary>Light that reaches every surface from all sides (sRGB); all of it on faces turned up, 0.8 of it on faces turned down.</summary>
    public Rgba AmbientColor { get; set; } = Rgba.FromBytes(150, 165, 190);

    /// <summary>Fraction of the window's resolution at which the 3D view is drawn, 0.25 to 1; the overlay always draws at full resolution.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 1f);
    }

    /// <summary>Blob shadows under the casters of <see cref="RenderWorld.Shadows"/>; off draws none (and casters skip their work).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Multiplier of the particles every emitter emits, 0 to 1 (quality).</summary>
    public float ParticleScale
    {
        get => particleScale;
        set => particleScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets linear fog distances (start, end).</summary>
    public void SetFogDistance(float start, float end)
    {
        FogStart = start;
        FogEnd = end;
    }
}
