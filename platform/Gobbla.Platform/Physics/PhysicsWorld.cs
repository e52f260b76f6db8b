namespace Gobbla.Platform;

/// <summary>The host's physics world over Jitter2, stepped once per physics step.</summary>
public sealed class PhysicsWorld(Host host) : IPhysicsStep
{
    public Host Host { get; } = host;

    public void Step(float dt)
    {
    }
}
