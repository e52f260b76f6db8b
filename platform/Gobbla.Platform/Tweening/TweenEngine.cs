namespace Gobbla.Platform;

/// <summary>Runs every tween of a host once per frame, on the host's clock.</summary>
public sealed class TweenEngine(Clock clock)
{
    public Clock Clock { get; } = clock;

    internal void Tick()
    {
    }
}
