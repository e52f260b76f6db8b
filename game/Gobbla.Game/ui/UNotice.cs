using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// A banner of one line over the game that shows each notice of <see cref="GameNotices"/> once, for a few seconds of
/// real time (so also while the game is paused or slowed), then hides until the next one.
/// </summary>
public sealed class UNotice : Behaviour
{
    [Inject] readonly GameNotices notices = null!;

    /// <summary>The banner, hidden while there is nothing to say.</summary>
    [EditorField] SceneObject? rootObject;
    /// <summary>Shows the notice.</summary>
    [EditorField] Label? messageText;
    /// <summary>Real seconds each notice stays up.</summary>
    [EditorField] float showSeconds = 8f;

    float timeLeft;

    public bool IsShown => rootObject != null && rootObject.ActiveInHierarchy;

    public string Message => messageText?.Text ?? "";

    protected override void Awake() => rootObject?.SetActive(false);

    protected override void Update()
    {
        if (timeLeft > 0f)
        {
            timeLeft -= Scene.Clock.UnscaledDeltaTime;
            if (timeLeft > 0f) return;
            rootObject?.SetActive(false);
        }
        if (notices == null || !notices.TryTake(out var text)) return;
        if (messageText != null) messageText.Text = text;
        rootObject?.SetActive(true);
        timeLeft = showSeconds;
    }
}
