namespace Gobbla.Platform.Raylib;

/// <summary>Feeds the host's input model from the window each frame, before the host runs the frame.</summary>
public interface IInputSource
{
    void Poll(Host host);
}

/// <summary>Draws over the 3D view each frame (the widgets, the fade), after the scene and before the screenshot.</summary>
public interface IOverlayPainter
{
    /// <summary>Called once after the window exists (load fonts and textures here).</summary>
    void Load();

    void Draw(Host host, int screenWidth, int screenHeight);

    /// <summary>Called once before the window closes.</summary>
    void Unload();
}

/// <summary>Several input sources polled in order each frame (the real input model first, then the demo's own).</summary>
public sealed class InputSources(params IInputSource[] sources) : IInputSource
{
    public void Poll(Host host)
    {
        foreach (var source in sources) source.Poll(host);
    }
}
