using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// The global service through which levels set the scene's sky and fog, and which holds the player's quality
/// settings: shadows and particle counts go straight to the renderer, the distance scale to the cameras that read it.
/// </summary>
public sealed class SceneRenderSettingsManager(RenderWorld renderWorld)
{
    public const float MinDistanceScale = 0.5f;

    float distanceScale = 1f;

    public RenderSettings Settings => renderWorld.Settings;

    /// <summary>Multiplier of the cameras' far clipping plane and fog distances, 0.5 to 1 (quality).</summary>
    public float DistanceScale => distanceScale;

    /// <summary>Raised when <see cref="DistanceScale"/> changes, so that cameras set their distances again.</summary>
    public GameEvent OnDistanceScaleChanged { get; } = new();

    /// <summary>Takes the player's shadows, particle and distance settings now and follows every later change at once.</summary>
    public void FollowPlayerSettings(PlayerAccount account)
    {
        Settings.Shadows = account.IsEnabledShadows.Value;
        Settings.ParticleScale = account.ParticleScale.Value;
        SetDistanceScale(account.FogDistanceScale.Value);
        account.IsEnabledShadows.OnValueChanged.Add((value, _) => Settings.Shadows = value);
        account.ParticleScale.OnValueChanged.Add((value, _) => Settings.ParticleScale = value);
        account.FogDistanceScale.OnValueChanged.Add((value, _) => SetDistanceScale(value));
    }

    public void SetDistanceScale(float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, MinDistanceScale, 1f) : 1f;
        if (s == distanceScale) return;
        distanceScale = s;
        OnDistanceScaleChanged.Raise();
    }

    public void ChangeSkyboxMaterial(Material? material)
    {
        if (material == null)
        {
            Log.Info("Skybox material is null, cannot change it");
            return;
        }
        Settings.SkyMaterial = material;
    }

    public void ChangeFogState(bool isEnable) => Settings.FogEnabled = isEnable;

    public void EnableFog() => ChangeFogState(true);

    public void DisableFog() => ChangeFogState(false);

    /// <summary>The linear fog's start and end distances (the camera sets them from its far plane).</summary>
    public void ChangeFogDistance(float start, float end) => Settings.SetFogDistance(start, end);
}
