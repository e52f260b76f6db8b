using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// Says that a level or challenge could not be loaded, with the loader's reason, and offers the way back to the main
/// menu. It lives in the entry scene, over everything but the fade, and stays hidden until a load fails.
/// </summary>
public sealed class ULoadErrorPanel : Behaviour
{
    [Inject] readonly LevelLoader levelLoader = null!;

    /// <summary>The panel, hidden until a load fails.</summary>
    [EditorField] SceneObject? rootObject;
    /// <summary>Shows the loader's message.</summary>
    [EditorField] Label? messageText;

    Action<string>? onLoadFailed;
    LevelLoader? subscribed;

    public bool IsShown => rootObject != null && rootObject.ActiveInHierarchy;

    public string Message => messageText?.Text ?? "";

    LevelLoader? Loader => levelLoader ?? GameManager.Instance?.LevelLoader;

    protected override void Awake() => rootObject?.SetActive(false);

    protected override void Start()
    {
        subscribed = Loader;
        if (subscribed == null) return;
        onLoadFailed ??= Show;
        subscribed.OnLoadFailedEvent.Remove(onLoadFailed);
        subscribed.OnLoadFailedEvent.Add(onLoadFailed);
        // a load that failed before this panel started is shown too
        if (subscribed.LoadError is { } error) Show(error);
    }

    void Show(string message)
    {
        if (messageText != null) messageText.Text = message;
        rootObject?.SetActive(true);
    }

    /// <summary>Bound to the main menu button.</summary>
    public void OnMainMenuButtonClick()
    {
        rootObject?.SetActive(false);
        Loader?.LoadMainMenu();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && onLoadFailed != null) subscribed.OnLoadFailedEvent.Remove(onLoadFailed);
    }
}
