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
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect == null) return;
        UIElements.ScreenProjection.TryPlace(rect, Scene.Host, target.Position + new Vector3(0f, collector!.Radius, 0f), lift, out _);
    }

    protected override void OnDestroy() => UpdateTransmitter.OnLateUpdate.Remove(positionUpdate);
}
