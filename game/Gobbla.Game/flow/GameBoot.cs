using Gobbla.Platform;
using QuillonInject;
using QuillonPool;

namespace Gobbla;

/// <summary>
/// Starts the game on a host: opens the data folder's stores and the content library, runs the static set-ups
/// that come before the entry scene, and clones the entry scene, whose entry component takes over.
/// </summary>
public static class GameBoot
{
    public const string EntryTemplatePath = ContentChecker.EntryFile;

    static bool typesRegistered;

    /// <summary>Makes the game's and the framework's types nameable in content (once per process).</summary>
    public static void RegisterContentTypes()
    {
        if (typesRegistered) return;
        typesRegistered = true;
        ContentTypes.Register(typeof(GameBoot).Assembly);
        ContentTypes.Register(typeof(UpdateTransmitter).Assembly);
    }

    /// <summary>Boots the game; returns the entry scene's clone, or null when the entry template cannot be built.</summary>
    public static SceneObject? Start(Host host, string contentRoot, string dataFolder, string entryTemplate = EntryTemplatePath)
    {
        RegisterContentTypes();
        if (!host.HasStorage) host.OpenStorage(dataFolder);
        host.Content ??= new ContentLibrary(contentRoot, host.Scene);

        // the set-ups that run before the entry scene: a fresh global scope per host, the pool's root, the transmitter
        GlobalDependencyScope.Reset();
        ObjectPool.Setup(host.Scene);
        UpdateTransmitter.Setup(host.Scene);
        InputManagerInstaller.Install(host);

        var entry = host.Content.LoadTemplate(entryTemplate);
        if (entry == null)
        {
            Log.Error($"The entry scene \"{entryTemplate}\" could not be built from {contentRoot}; the game cannot start.");
            return null;
        }
        return host.Scene.Instantiate(entry, entry.Transform.Position, entry.Transform.Rotation);
    }
}
