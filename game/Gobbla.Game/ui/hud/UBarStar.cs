using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>One star along the challenge's progress bar: grey until its amount is reached, then gold with a bounce, once.</summary>
public sealed class UBarStar : Behaviour
{
    /// <summary>The star's own rectangle; this object's when empty.</summary>
    [EditorField] RectTransform? rectTransform;
    /// <summary>Shown until the star is earned.</summary>
    [EditorField] SceneObject? notCompletedObject;
    /// <summary>Shown once the star is earned.</summary>
    [EditorField] SceneObject? completedObject;
    /// <summary>Plays when the star is earned.</summary>
    [EditorField] UTweenAnimation? completeBounce;
    /// <summary>Added to the x the bar places the star at.</summary>
    [EditorField] float xOffset = 5f;

    bool isCompleted;

    public bool IsCompleted => isCompleted;

    public RectTransform? RectTransform => rectTransform;

    public UTweenAnimation? CompleteBounce => completeBounce;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (isCompleted) return;
        notCompletedObject?.SetActive(true);
        completedObject?.SetActive(false);
    }

    /// <summary>Puts the star at <paramref name="xValue"/> (plus its offset) along the bar, keeping its height.</summary>
    public void SetAnchoredXPosition(float xValue)
    {
        if (rectTransform == null) return;
        rectTransform.AnchoredPosition = new Vector2(xOffset + xValue, rectTransform.AnchoredPosition.Y);
    }

    /// <summary>Earns the star: the gold look and the bounce, the first time only.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        completedObject?.SetActive(true);
        notCompletedObject?.SetActive(false);
        completeBounce?.Restart();
    }
}
