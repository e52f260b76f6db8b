namespace Gobbla.Platform;

/// <summary>Routes pointers to the widgets of every canvas at the start of each frame.</summary>
public sealed class UiSystem(Host host)
{
    public Host Host { get; } = host;

    internal void ProcessPointers()
    {
    }
}
