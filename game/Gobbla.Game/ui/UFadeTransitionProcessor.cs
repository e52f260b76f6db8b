/*
 * Covers and uncovers the screen by tweening one canvas group's alpha, switching the loading
 * object on and off with it. A caller that must wait yields on the Process routines; Fade and
 * Unfade start them here and return at once. The immediate variants kill the group's tween and set
 * the end state directly.
 */
using System.Collections;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// The full-screen cover with a loading indicator that hides level swaps. Both directions run on real time, so
/// they play at normal speed while the game is slowed down.
/// </summary>
public sealed class UFadeTransitionProcessor : Behaviour
{
    [EditorField] CanvasGroup? fadeGroup;
    [EditorField] SceneObject? loadingObject;
    [EditorField] float fadeDuration = 0.45f;
    [EditorField] float unfadeDuration = 0.65f;

    public CanvasGroup? FadeGroup => fadeGroup;

    public float Alpha => fadeGroup?.Alpha ?? 0f;

    /// <summary>For set-ups built in code.</summary>
    public void Configure(CanvasGroup group, SceneObject? loading)
    {
        fadeGroup = group;
        loadingObject = loading;
    }

    public IEnumerator ProcessFade(bool resetAlpha)
    {
        if (fadeGroup == null) yield break;
        // Without a reset the tween starts from the current alpha and still takes the whole
        // duration: from 0.5, the full 0.45 s by default.
        if (resetAlpha) fadeGroup.Alpha = 0f;
        else if (fadeGroup.Alpha == 1f) yield break;
        Show(true);
        yield return TweenAlpha(1f, fadeDuration);
    }

    public IEnumerator ProcessUnfade(bool resetAlpha)
    {
        if (fadeGroup == null) yield break;
        if (resetAlpha) fadeGroup.Alpha = 1f;
        else if (fadeGroup.Alpha == 0f) yield break;
        Show(true);
        yield return TweenAlpha(0f, unfadeDuration);
        // Hidden only once the tween ends; ProcessFade has no such step, so its cover stays up.
        Show(false);
    }

    public void Fade(bool resetAlpha) => StartRoutine(ProcessFade(resetAlpha));

    public void Unfade(bool resetAlpha) => StartRoutine(ProcessUnfade(resetAlpha));

    public void ImmediatelyFade()
    {
        if (fadeGroup == null) return;
        Scene.Host?.Tweens.Kill(fadeGroup);
        fadeGroup.Alpha = 1f;
        Show(true);
    }

    public void ImmediatelyUnfade()
    {
        if (fadeGroup == null) return;
        Scene.Host?.Tweens.Kill(fadeGroup);
        fadeGroup.Alpha = 0f;
        Show(false);
    }

    Tween TweenAlpha(float to, float duration)
    {
        var group = fadeGroup!;
        // The target is what lets the immediate variants find and kill this tween, which would
        // otherwise overwrite their alpha.
        return Scene.Host!.Tweens.To(() => group.Alpha, a => group.Alpha = a, to, duration)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(group);
    }

    void Show(bool shown)
    {
        fadeGroup?.SceneObject.SetActive(shown);
        loadingObject?.SetActive(shown);
    }
}
