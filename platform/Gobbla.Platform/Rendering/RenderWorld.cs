namespace Gobbla.Platform;

/// <summary>What a backend draws for one host: cameras, renderers, the sky, fog and light.</summary>
public sealed class RenderWorld(Host host)
{
    public Host Host { get; } = host;
}
