using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Level;

/// <summary>
/// Turns a world-space label, icon or pointer to face the main camera once a frame, after all updates (on
/// <see cref="UpdateTransmitter.OnLateUpdate"/>, so the camera has moved), and can hold its size on screen constant by
/// scaling it with its distance to the camera.
/// </summary>
public sealed class LookAtCameraController : Behaviour
{
    /// <summary>Turn the object's forward axis away from the camera instead of toward it (for objects seen from behind).</summary>
    [EditorField] bool rotate180YDegree;
    /// <summary>Keep the world's up as the object's up; otherwise the object takes the camera's up and stands square to the view.</summary>
    [EditorField] bool globalVectorUp;
    /// <summary>Scale by the distance to the camera so the size on screen stays the same: the local scale the object was made with is its scale at one unit.</summary>
    [EditorField] bool scaleRelativeByDistance;

    Vector3 startScale;
    Transform? cameraTransform;
    Action? updateMethods;
    Func<Vector3> getDirectionToCamera = null!;
    readonly Action update;

    public LookAtCameraController() => update = UpdateFacing;

    public bool Rotate180YDegree => rotate180YDegree;

    public bool GlobalVectorUp => globalVectorUp;

    public bool ScaleRelativeByDistance => scaleRelativeByDistance;

    /// <summary>The local scale at one unit from the camera (recorded on creation when scaling by distance).</summary>
    public Vector3 StartScale => startScale;

    protected override void Awake()
    {
        getDirectionToCamera = rotate180YDegree
            ? () => Transform.Position - cameraTransform!.Position
            : () => cameraTransform!.Position - Transform.Position;
        if (scaleRelativeByDistance)
        {
            startScale = Transform.LocalScale;
            updateMethods += ScaleByDistance;
        }
    }

    protected override void OnEnable()
    {
        UpdateTransmitter.OnLateUpdate.Remove(update);
        UpdateTransmitter.OnLateUpdate.Add(update);
    }

    protected override void OnDisable() => UpdateTransmitter.OnLateUpdate.Remove(update);

    protected override void OnDestroy() => UpdateTransmitter.OnLateUpdate.Remove(update);

    void UpdateFacing()
    {
        if (!Component.Exists(cameraTransform))
        {
            cameraTransform = Scene.Host?.Rendering.MainCamera?.Transform;
            if (cameraTransform == null) return;
        }
        LookAtCamera();
        updateMethods?.Invoke();
    }

    void LookAtCamera()
    {
        var up = cameraTransform!.Up;
        var direction = MathUtil.ProjectOnPlane(getDirectionToCamera(), up);
        if (globalVectorUp) up = Vector3.UnitY;
        if (direction.LengthSquared() < 1e-10f) return; // shorter than 1e-5: keep the rotation
        Transform.Rotation = MathUtil.LookRotation(direction, up);
    }

    void ScaleByDistance() => Transform.LocalScale = startScale * Vector3.Distance(cameraTransform!.Position, Transform.Position);
}
