using Gobbla.Platform;

namespace Gobbla.Level;

/// <summary>How a level's camera moves.</summary>
public enum CameraType
{
    StaticFollowing = 10,
    ThirdPerson = 20,
}

/// <summary>The camera's distance to the ball: a base plus so much per unit of ball radius.</summary>
public interface ICameraDistanceSettings
{
    float BaseDistance { get; }

    float DistancePerRadius { get; }
}

/// <summary>The fixed-angle mode's tuning.</summary>
public sealed class StaticFollowCameraSettings : ICameraDistanceSettings
{
    [EditorField] float movementSpeed = 5f;
    [EditorField] float rotationSpeed = 120f;
    [EditorField] float baseDistance = 0.8f;
    [EditorField] float distancePerRadius = 5.5f;
    [EditorField] float yOffsetByPlayerRadiusMultiplier = 1.25f;
    [EditorField] float xRotation = 60f;
    [EditorField] float yRotation;

    public float MovementSpeed => movementSpeed;

    public float RotationSpeed => rotationSpeed;

    public float BaseDistance => baseDistance;

    public float DistancePerRadius => distancePerRadius;

    public float YOffsetByPlayerRadiusMultiplier => yOffsetByPlayerRadiusMultiplier;

    public float XRotation => xRotation;

    public float YRotation => yRotation;
}

/// <summary>The swing-behind mode's tuning; its yaw follows the ball, so it has none of its own.</summary>
public sealed class ThirdPersonCameraSettings : ICameraDistanceSettings
{
    [EditorField] float movementSpeed = 0.9f;
    [EditorField] float rotationSpeed = 120f;
    [EditorField] float baseDistance = 0.12f;
    [EditorField] float distancePerRadius = 4.2f;
    [EditorField] float yOffsetByPlayerRadiusMultiplier = 1.25f;
    [EditorField] float xRotation = 40f;

    public float MovementSpeed => movementSpeed;

    public float RotationSpeed => rotationSpeed;

    public float BaseDistance => baseDistance;

    public float DistancePerRadius => distancePerRadius;

    public float YOffsetByPlayerRadiusMultiplier => yOffsetByPlayerRadiusMultiplier;

    public float XRotation => xRotation;
}

/// <summary>A level's camera: which mode, and both modes' settings.</summary>
public sealed class LevelCameraSettings
{
    [EditorField] CameraType cameraType = CameraType.StaticFollowing;
    [EditorField] StaticFollowCameraSettings staticFollow = new();
    [EditorField] ThirdPersonCameraSettings thirdPerson = new();

    ICameraDistanceSettings? cameraDistanceSettings;

    public CameraType CameraType => cameraType;

    public StaticFollowCameraSettings StaticFollow => staticFollow;

    public ThirdPersonCameraSettings ThirdPerson => thirdPerson;

    /// <summary>The active mode's distance settings; chosen by <see cref="Initialize"/> (or on first read when that has not run yet).</summary>
    public ICameraDistanceSettings CameraDistanceSettings => cameraDistanceSettings ?? Choose();

    /// <summary>Picks the distance settings of the level's mode.</summary>
    public void Initialize() => cameraDistanceSettings = Choose();

    ICameraDistanceSettings Choose() => cameraType == CameraType.ThirdPerson ? thirdPerson : staticFollow;
}
