using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>Rolls the ball by spin toward the stage speed, relative to the camera's heading.</summary>
public sealed class PlayerMovementController : BaseComponent<Ball>, IDisposable
{
    [EditorField] Rigidbody? rigidbody;
    [EditorField] Transform? cameraTransform;

    /// <summary>The ball's physical body; the collector sits on the same body.</summary>
    public Rigidbody? Rigidbody => rigidbody;

    /// <summary>The camera whose heading defines "forward"; the camera rig sets it when it starts following.</summary>
    public Transform? CameraTransform
    {
        get => cameraTransform;
        set => cameraTransform = value;
    }

    public void Dispose() { }
}
