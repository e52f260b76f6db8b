using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// A progress bar that floats over the ball: a widget on a screen canvas, put each frame after all updates where the
/// top of the ball (its centre plus one collector radius) shows on the screen. The challenge portal fills it while
/// the ball waits inside.
/// </summary>
public sealed class DeliveryBarAbovePlayer : Behaviour
{
    /// <summary>The bar's value, 0 to 1.</summary>
    [EditorField] Slider? slider;
    /// <summary>Screen-canvas units between the top of the ball and the bar's centre.</summary>
    [EditorField] float lift = 60f;

    Transform? target;
    Collector? collector;
    readonly Action positionUpdate;

    public DeliveryBarAbovePlayer() => positionUpdate = UpdatePosition;

    public Slider? Slider => slider;

    public bool IsShown => SceneObject.ActiveSelf;

    public Transform? Target => target;

    public void Activate(Collector ballCollector)
    {
        SceneObject.SetActive(true);
        collector = ballCollector;
        target = ballCollector.Transform;
        UpdateTransmitter.OnLateUpdate.Remove(positionUpdate);
        UpdateTransmitter.OnLateUpdate.Add(positionUpdate);
        UpdatePosition();
    }

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        UpdateTransmitter.OnLateUpdate.Remove(positionUpdate);
    }

    public void UpdateBar(float amount)
    {
        if (slider != null) slider.Value = amount;
    }

    void UpdatePosition()
    {
        if (!Component.Exists(collector) || target == null)
        {
            UpdateTransmitter.OnLateUpdate.Remove(positionUpdate);
            target = null;
            return;
        }
        var host = Scene.Host;
        var camera = host?.Rendering.MainCamera;
        var rect = SceneObject.GetComponent<RectTransform>();
        var canvasRect = rect?.ParentRect;
        if (camera == null || rect == null || canvasRect == null) return;
        var top = target.Position + new Vector3(0f, collector!.Radius, 0f);
        var viewport = camera.WorldToViewportPoint(top);
        if (viewport.Z <= 0f) return;
        // viewport y runs down from the top; canvas units run up from the centre
        var size = canvasRect.Size;
        var local = new Vector2((viewport.X - 0.5f) * size.X, (0.5f - viewport.Y) * size.Y + lift);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rect.AnchoredPosition != local) rect.AnchoredPosition = local;
    }

    protected override void OnDestroy() => UpdateTransmitter.OnLateUpdate.Remove(positionUpdate);
}
