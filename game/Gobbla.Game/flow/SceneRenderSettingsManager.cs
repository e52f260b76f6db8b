using Gobbla.Platform;

namespace Gobbla;

/// <summary>The global service through which levels set the scene's sky and fog.</summary>
public sealed class SceneRenderSettingsManager(RenderWorld renderWorld)
{
    public RenderSettings Settings => renderWorld.Settings;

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
