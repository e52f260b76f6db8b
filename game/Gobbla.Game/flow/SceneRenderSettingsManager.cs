using Gobbla.Platform;

namespace Gobbla;

/// <summary>The global service through which levels set the scene's sky and fog.</summary>
public sealed class SceneRenderSettingsManager(RenderWorld renderWorld)
{
    public RenderWorld RenderWorld { get; } = renderWorld;

    public void ChangeFogState(bool isEnable) => FogEnabled = isEnable;

    public void EnableFog() => ChangeFogState(true);

    public void DisableFog() => ChangeFogState(false);

    public bool FogEnabled { get; private set; } = true;
}
