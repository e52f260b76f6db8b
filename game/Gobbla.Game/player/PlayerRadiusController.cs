using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>The ball's radius: grows by tenths of a stage, jumps on a stage change, resizes the body and the visible ball.</summary>
public sealed class PlayerRadiusController : BaseComponent<Ball>, IDisposable
{
    [EditorField] SphereCollider? collider;
    [EditorField] Rigidbody? rigidbody;
    [EditorField] Transform? visualTransform;

    float currentRadius;
    float defaultRadius;

    /// <summary>Raised on every radius change with the new radius.</summary>
    public GameEvent<float> OnRadiusChangedEvent { get; } = new();

    public float Radius => currentRadius;

    public float DefaultRadius => defaultRadius;

    public SphereCollider? Collider => collider;

    public Rigidbody? Rigidbody => rigidbody;

    public Transform? VisualTransform => visualTransform;

    public void Dispose() => OnRadiusChangedEvent.Clear();
}
