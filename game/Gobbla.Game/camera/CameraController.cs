using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// The level's camera rig: follows the ball in the level's mode, keeps its distance in step with the size of the
/// ball and of what it carries, and pushes the far clipping plane and the fog outwards as the ball grows (times the player's distance setting).
/// The rig's own transform carries the cameras; the movement modes move it once a frame after all updates.
/// </summary>
public sealed class CameraController : Behaviour
{
    [Inject] readonly GameConfig gameConfig = null!;
    [Inject] readonly IDependencyTransform dependencyTransform = null!;
    [Inject] readonly SceneRenderSettingsManager renderSettingsManager = null!;
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly LevelReferences levelReferences = null!;

    [EditorField] Ball? ball;
    [EditorField] Transform? cameraPointOnPlayer;
    [EditorField] Transform? rotatedPointByPlayerMovementDirection;
    [EditorField] Camera? mainCamera;
    [EditorField] Camera? overlayCamera;
    [EditorField] ObjectVisibilityManager? objectVisibilityManager;
    [EditorField] DefaultMovementCameraController defaultMovementController = new();
    [EditorField] ThirdPersonCameraController thirdPersonController = new();

    readonly CameraDistanceController distanceController = new();
    CameraClippingPlaneController? clippingPlaneController;
    ICameraMovementController? currentMovementController;
    Transform? followedBody;
    bool ownHeading;
    bool isFollowing;
    bool warnedFarPlane;
    readonly Action onDistanceScaleChanged;

    public CameraController() => onDistanceScaleChanged = () =>
    {
        if (isFollowing && Component.Exists(ball)) OnRadiusChanged(ball!.RadiusController.Radius);
    };

    public Ball? Ball => ball;

    public Transform? CameraPointOnPlayer => cameraPointOnPlayer;

    public Transform? RotatedPointByPlayerMovementDirection => rotatedPointByPlayerMovementDirection;

    public Camera? MainCamera => mainCamera;

    public Camera? OverlayCamera => overlayCamera;

    /// <summary>Makes scenery between the camera and the ball see-through; the one on the rig when not set.</summary>
    public ObjectVisibilityManager? ObjectVisibilityManager => objectVisibilityManager;

    public CameraDistanceController DistanceController => distanceController;

    public CameraClippingPlaneController? ClippingPlaneController => clippingPlaneController;

    public DefaultMovementCameraController DefaultMovementController => defaultMovementController;

    public ThirdPersonCameraController ThirdPersonController => thirdPersonController;

    public ICameraMovementController? CurrentMovementController => currentMovementController;

    /// <summary>True once the rig has a ball and runs its mode.</summary>
    public bool IsFollowing => isFollowing;

    protected override void Awake()
    {
        distanceController.InitializeBaseComponent(this);
        defaultMovementController.InitializeBaseComponent(this);
        thirdPersonController.InitializeBaseComponent(this);
        mainCamera ??= GetComponent<Camera>();
        objectVisibilityManager ??= GetComponent<ObjectVisibilityManager>();
        clippingPlaneController = new CameraClippingPlaneController(mainCamera, overlayCamera);
        clippingPlaneController.Init();
    }

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(defaultMovementController);
        objectInjector.InjectDependencies(thirdPersonController);
        objectInjector.InjectDependencies(distanceController);
    }

    protected override void Start()
    {
        // The rig must not inherit the ball's motion: it lives under the level's root.
        var root = dependencyTransform?.Transform;
        if (root != null && Transform.Parent != root) Transform.SetParent(root, true);
        if (cameraPointOnPlayer != null && cameraPointOnPlayer.IsChildOf(Transform)) cameraPointOnPlayer.SetParent(root, true);
        if (!Component.Exists(ball)) ball = GetComponentInParent<Ball>();
        if (Component.Exists(ball)) Follow(ball!);
        else levelReferences?.OnPlayerSet(Follow);
    }

    /// <summary>Starts following <paramref name="player"/>: wires the modes, sets the distance at rest and activates the level's mode.</summary>
    public void Follow(Ball player)
    {
        if (isFollowing || !Component.Exists(player) || IsDestroyed) return;
        ball = player;
        followedBody = player.MovementController.Rigidbody?.Transform ?? player.Collector?.Transform
            ?? player.GetComponentInChildren<Rigidbody>()?.Transform ?? player.Transform;
        if (cameraPointOnPlayer == null)
        {
            var point = new SceneObject(Scene, "CameraPointOnPlayer");
            point.Transform.SetParent(dependencyTransform?.Transform, false);
            cameraPointOnPlayer = point.Transform;
        }
        var heading = player.AnchorPoint?.CenterRotatedPointByDirection;
        ownHeading = heading == null;
        if (heading != null) rotatedPointByPlayerMovementDirection = heading;
        else if (rotatedPointByPlayerMovementDirection == null) rotatedPointByPlayerMovementDirection = cameraPointOnPlayer;
        PlaceCameraPoint();
        objectVisibilityManager?.SetTarget(cameraPointOnPlayer);

        var radiusController = player.RadiusController;
        defaultMovementController.SetVariables(radiusController, cameraPointOnPlayer, distanceController);
        thirdPersonController.SetVariables(player.MovementController, cameraPointOnPlayer, rotatedPointByPlayerMovementDirection, distanceController, radiusController);
        radiusController.OnRadiusChangedEvent.Add(OnRadiusChanged);
        renderSettingsManager?.OnDistanceScaleChanged.Add(onDistanceScaleChanged);
        player.MovementController.CameraTransform = mainCamera != null ? mainCamera.Transform : Transform;

        distanceController.InitializeDistanceController(player, cameraPointOnPlayer);
        if (radiusController.Radius > 0f) OnRadiusChanged(radiusController.Radius);
        isFollowing = true;

        var type = levelController?.LevelCameraSettings.CameraType ?? CameraType.StaticFollowing;
        ChangeMovementType(type == CameraType.ThirdPerson ? thirdPersonController : defaultMovementController);
    }

    public void ChangeMovementType(ICameraMovementController newCameraMovementController)
    {
        currentMovementController?.DeactivateMovement();
        currentMovementController = newCameraMovementController;
        currentMovementController.ActivateMovement();
    }

    protected override void LateUpdate()
    {
        if (!isFollowing) return;
        if (!Component.Exists(ball))
        {
            isFollowing = false;
            return;
        }
        PlaceCameraPoint();
        distanceController.LateStep();
        currentMovementController?.LateStep();
    }

    /// <summary>The camera point sits on the ground under the ball's centre; without the ball's own heading marker it also turns toward the travel.</summary>
    void PlaceCameraPoint()
    {
        if (cameraPointOnPlayer == null || followedBody == null || ball == null) return;
        float radius = ball.RadiusController.Radius;
        var centre = followedBody.Position;
        cameraPointOnPlayer.Position = new Vector3(centre.X, centre.Y - radius, centre.Z);
        if (!ownHeading || rotatedPointByPlayerMovementDirection == null || rotatedPointByPlayerMovementDirection == cameraPointOnPlayer) return;
        rotatedPointByPlayerMovementDirection.Position = cameraPointOnPlayer.Position;
        var body = ball.MovementController.Rigidbody;
        if (body == null) return;
        var v = body.Velocity;
        if (v.X * v.X + v.Z * v.Z < 0.01f) return;
        float yaw = MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
        rotatedPointByPlayerMovementDirection.Rotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
    }

    void OnRadiusChanged(float newRadius)
    {
        // the player's quality setting draws less of the distance
        float far = newRadius * gameConfig.CameraClippingPlanePerPlayerMultiplier * (renderSettingsManager?.DistanceScale ?? 1f);
        float near = mainCamera?.NearClipPlane ?? 0f;
        if (!float.IsFinite(far) || far <= near)
        {
            if (!warnedFarPlane)
            {
                warnedFarPlane = true;
                Log.Warning($"{ball?.Name}: a ball radius of {newRadius} gives no far clipping plane beyond the near one; {SceneObject.Name} keeps its far plane.");
            }
            return;
        }
        clippingPlaneController?.ChangeFarClipPlane(far);
        renderSettingsManager?.ChangeFogDistance(far * 0.95f * 0.5f, far * 0.95f);
    }

    protected override void OnDestroy()
    {
        if (Component.Exists(ball)) ball!.RadiusController.OnRadiusChangedEvent.Remove(OnRadiusChanged);
        renderSettingsManager?.OnDistanceScaleChanged.Remove(onDistanceScaleChanged);
        currentMovementController?.DeactivateMovement();
    }
}

/// <summary>Keeps the rig's two cameras on the same clipping planes.</summary>
public sealed class CameraClippingPlaneController(Camera? camera, Camera? overlayCamera)
{
    float defaultNearClipPlaneValue;
    float defaultFarClipPlaneValue;

    public float DefaultNearClipPlane => defaultNearClipPlaneValue;

    public float DefaultFarClipPlane => defaultFarClipPlaneValue;

    /// <summary>Records the main camera's planes as the defaults and gives the overlay camera the same.</summary>
    public void Init()
    {
        if (camera == null) return;
        defaultNearClipPlaneValue = camera.NearClipPlane;
        defaultFarClipPlaneValue = camera.FarClipPlane;
        ChangeClipPlane(defaultNearClipPlaneValue, defaultFarClipPlaneValue);
    }

    public void ChangeNearClipPlane(float value)
    {
        if (camera != null) camera.NearClipPlane = value;
        if (overlayCamera != null) overlayCamera.NearClipPlane = value;
    }

    public void ChangeFarClipPlane(float value)
    {
        if (camera != null) camera.FarClipPlane = value;
        if (overlayCamera != null) overlayCamera.FarClipPlane = value;
    }

    public void ChangeClipPlane(float near, float far)
    {
        ChangeNearClipPlane(near);
        ChangeFarClipPlane(far);
    }

    public void Reset() => ChangeClipPlane(defaultNearClipPlaneValue, defaultFarClipPlaneValue);
}

/// <summary>
/// The camera's distance to the look-at point: eases toward a target that grows with the ball's radius and with
/// how far carried objects stick out.
/// </summary>
public sealed class CameraDistanceController : BaseComponent<CameraController>
{
    ICameraDistanceSettings? cameraDistanceSettings;
    Transform? cameraPointOnPlayer;
    PlayerRadiusController? radiusController;
    Collector? collector;
    float distanceOffset;
    readonly float radiusWithCollectablesOnDistanceImpactMultiplier = 0.5f;

    public float BaseDistance => cameraDistanceSettings?.BaseDistance ?? 0f;

    public float DistancePerRadius => cameraDistanceSettings?.DistancePerRadius ?? 0f;

    public float DistanceOffset => distanceOffset;

    public Transform? CameraPointOnPlayer => cameraPointOnPlayer;

    public float MinDistanceToStopMovingCamera => distanceOffset * 1.02f;

    public float MinCloseDistanceToStopMovingCamera => distanceOffset * 0.98f;

    public float MinDistanceToMoveCamera => distanceOffset * 1.2f;

    public float MinCloseDistanceToMoveCamera => distanceOffset * 0.9f;

    public float MinDistanceToForceMoveCamera => distanceOffset * 1.5f;

    public float MinCloseDistanceToForceMoveCamera => distanceOffset * 0.6f;

    [Inject]
    void Construct(LevelController levelController) => cameraDistanceSettings = levelController.LevelCameraSettings.CameraDistanceSettings;

    /// <summary>Takes the ball's radius and collector and starts at the resting distance, without easing.</summary>
    public void InitializeDistanceController(Ball ball, Transform cameraPoint)
    {
        radiusController = ball.RadiusController;
        collector = ball.Collector;
        distanceOffset = radiusController.Radius * DistancePerRadius + BaseDistance;
        cameraPointOnPlayer = cameraPoint;
    }

    /// <summary>The distance at rest for the ball and its load as they are now.</summary>
    public float TargetDistance
    {
        get
        {
            float r = collector != null
                ? collector.CalculateCollectablesRadius(radiusWithCollectablesOnDistanceImpactMultiplier)
                : radiusController?.Radius ?? 0f;
            return DistancePerRadius * r + BaseDistance;
        }
    }

    public void LateStep()
    {
        float target = TargetDistance;
        float t = MathUtil.Clamp01(OwnerComponent.Time.DeltaTime * 0.4f);
        distanceOffset += (target - distanceOffset) * t;
    }
}
