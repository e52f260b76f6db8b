/*
 * Moves the camera rig after the ball in one of two modes behind a common interface, and turns
 * horizontal drags into yaw for the third-person one. Both modes steer by a camera point on the
 * ball: they set its rotation, then ease the rig toward a spot behind it at the current distance
 * offset. SetVariables supplies that point, and LateStep does nothing until it has. The
 * third-person mode hands itself to the rotator on activation; each drag then calls back with a
 * yaw angle, which suspends the automatic turning for a while.
 */
using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>One way of moving the camera rig.</summary>
public interface ICameraMovementController
{
    void ActivateMovement();

    void DeactivateMovement();

    /// <summary>The mode's work once a frame, after all per-frame updates.</summary>
    void LateStep();
}

/// <summary>Static following: a fixed viewing angle, trailing the ball smoothly.</summary>
public sealed class DefaultMovementCameraController : BaseComponent<CameraController>, ICameraMovementController
{
    StaticFollowCameraSettings settings = new();
    PlayerRadiusController? playerRadiusController;
    Transform? cameraPointOnPlayer;
    CameraDistanceController? distanceController;

    public StaticFollowCameraSettings Settings => settings;

    /// <summary>
    /// Swaps the default settings for the level's own object, held by reference rather than copied.
    /// </summary>
    [Inject]
    void Construct(LevelController levelController) => settings = levelController.LevelCameraSettings.StaticFollow;

    public void SetVariables(PlayerRadiusController radiusController, Transform cameraPoint, CameraDistanceController distance)
    {
        playerRadiusController = radiusController;
        cameraPointOnPlayer = cameraPoint;
        distanceController = distance;
    }

    float Radius => playerRadiusController?.Radius ?? 0f;

    /// <summary>The look-at point: above the camera point by so many ball radii.</summary>
    public Vector3 TargetCameraPointPosition =>
        cameraPointOnPlayer!.Position + cameraPointOnPlayer.Up * (Radius * settings.YOffsetByPlayerRadiusMultiplier);

    /// <summary>
    /// Steps back along the point's forward axis, so its pitch also decides how high the rig sits.
    /// With no distance controller the offset is 0 and the rig lands on the look-at point itself.
    /// </summary>
    public Vector3 GetTargetPosition() => TargetCameraPointPosition - cameraPointOnPlayer!.Forward * (distanceController?.DistanceOffset ?? 0f);

    public Quaternion GetTargetRotation() => cameraPointOnPlayer!.Rotation;

    /// <summary>
    /// Nothing to prepare: LateStep keeps no state between frames and eases from wherever the rig
    /// stands.
    /// </summary>
    public void ActivateMovement() { }

    public void DeactivateMovement() { }

    public void LateStep()
    {
        if (cameraPointOnPlayer == null) return;
        // Set before the target is computed, because GetTargetPosition reads this point's up and
        // forward axes.
        cameraPointOnPlayer.LocalRotation = MathUtil.FromEulerDegrees(settings.XRotation, settings.YRotation, 0f);
        float dt = OwnerComponent.Time.DeltaTime;
        var rig = Transform;
        var p = rig.Position;
        var t = GetTargetPosition();
        // The share of the remaining gap closed this frame: speed 5 at 0.02 s gives 0.1. The clamp
        // keeps a long frame from overshooting the target.
        float k = MathUtil.Clamp01(settings.MovementSpeed * dt);
        // RotationSpeed acts here as a blend rate, whereas the third-person mode reads its own as
        // degrees per second.
        var rotation = Quaternion.Lerp(rig.Rotation, cameraPointOnPlayer.Rotation, MathUtil.Clamp01(settings.RotationSpeed * dt));
        rig.SetPositionAndRotation(p + (t - p) * k, rotation);
    }
}

/// <summary>
/// Third person: swings behind the ball's direction of travel, moves only when the ball drifted out of a band around
/// the ideal distance, and lets the player turn the view by dragging.
/// </summary>
public sealed class ThirdPersonCameraController : BaseComponent<CameraController>, ICameraMovementController
{
    const float PlayerControlSeconds = 5f;
    const float FollowDirectionDelaySeconds = 1f;

    ThirdPersonCameraSettings settings = new();
    [EditorField] ThirdPersonRotatorByInput? rotatorByInput;

    PlayerMovementController? playerMovementController;
    PlayerRadiusController? playerRadiusController;
    Transform? cameraPointOnPlayer;
    Transform? rotatedPointByPlayerMovementDirection;
    CameraDistanceController? distanceController;

    /// <summary>
    /// True while the rig is chasing; kept between frames so that starting and stopping can use
    /// different distance limits.
    /// </summary>
    bool isMovingCamera;
    /// <summary>
    /// The blend fraction Move applies per frame, with frame time already included, not a speed in
    /// units per second.
    /// </summary>
    float currentMovementSpeed;
    /// <summary>
    /// The camera point's position at the end of the previous LateStep, from which Move works out
    /// how fast the ball travels.
    /// </summary>
    Vector3 lastPosition;
    // The per-frame steps, in the order they are switched on: position and rotation first, then the yaw follow.
    bool runsPositionStep;
    bool runsAngleStep;
    /// <summary>
    /// While true, the yaw follow is suspended so that it does not undo the player's drag.
    /// </summary>
    bool isInputByPlayerControlActivated;
    /// <summary>
    /// Limits the zero-radius warning to one log entry per controller instead of one per frame.
    /// </summary>
    bool warnedZeroRadius;
    Routine? activationRoutine;
    Routine? playerControlRoutine;

    public ThirdPersonCameraSettings Settings => settings;

    public ThirdPersonRotatorByInput? RotatorByInput => rotatorByInput;

    public PlayerMovementController? PlayerMovementController => playerMovementController;

    public bool IsMovingCamera => isMovingCamera;

    public bool IsInputByPlayerControlActivated => isInputByPlayerControlActivated;

    /// <summary>Whether the mode turns with the ball's direction of travel yet (one second after activation).</summary>
    public bool FollowsDirectionOfTravel => runsAngleStep;

    [Inject]
    void Construct(LevelController levelController) => settings = levelController.LevelCameraSettings.ThirdPerson;

    public void SetVariables(PlayerMovementController movementController, Transform cameraPoint, Transform? rotatedPoint,
        CameraDistanceController distance, PlayerRadiusController radiusController)
    {
        playerMovementController = movementController;
        cameraPointOnPlayer = cameraPoint;
        rotatedPointByPlayerMovementDirection = rotatedPoint;
        distanceController = distance;
        playerRadiusController = radiusController;
    }

    float Radius => playerRadiusController?.Radius ?? 0f;

    float Offset => distanceController?.DistanceOffset ?? 0f;

    float DeltaTime => OwnerComponent.Time.DeltaTime;

    /// <summary>
    /// The offset follows the point's own up axis, which leans with the pitch, not world up. Radius
    /// 0.5 with multiplier 1.25 raises it by 0.625.
    /// </summary>
    public Vector3 TargetCameraPointPosition =>
        cameraPointOnPlayer!.Position + cameraPointOnPlayer.Up * (Radius * settings.YOffsetByPlayerRadiusMultiplier);

    public Vector3 GetTargetPosition() => TargetCameraPointPosition - cameraPointOnPlayer!.Forward * Offset;

    /// <summary>Looks from the rig toward the look-at point, with world up.</summary>
    public Quaternion GetTargetRotation()
    {
        var v = TargetCameraPointPosition - Transform.Position;
        // With the rig practically on the look-at point there is no direction to look in, so the
        // current rotation is kept.
        return v.Length() < 1e-5f ? Transform.Rotation : MathUtil.LookRotation(v, Vector3.UnitY);
    }

    public void ActivateMovement()
    {
        // Stops a start-up still waiting out its delay; otherwise, after a quick reactivation, the
        // older routine would switch the yaw follow on too early.
        if (activationRoutine != null) StopRoutine(activationRoutine);
        activationRoutine = null;
        if (cameraPointOnPlayer != null)
        {
            ApplyPitch();
            lastPosition = cameraPointOnPlayer.Position;
            // Jumps straight to the target instead of easing. Position comes first because
            // GetTargetRotation measures from where the rig stands.
            Transform.Position = GetTargetPosition();
            Transform.Rotation = GetTargetRotation();
        }
        activationRoutine = StartRoutine(Activation());
        rotatorByInput?.Activate(this);
    }

    IEnumerator Activation()
    {
        runsPositionStep = true;
        yield return new WaitForSeconds(FollowDirectionDelaySeconds);
        runsAngleStep = true;
        activationRoutine = null;
    }

    public void DeactivateMovement() => rotatorByInput?.Deactivate();

    void ApplyPitch()
    {
        // Keeps the local yaw, which the follow and the drags control, while pitch is reset to the
        // setting and roll to zero.
        float yaw = MathUtil.ToEulerDegrees(cameraPointOnPlayer!.LocalRotation).Y;
        cameraPointOnPlayer.LocalRotation = MathUtil.FromEulerDegrees(settings.XRotation, yaw, 0f);
    }

    /// <summary>
    /// Pitch is applied first because the target position depends on it. The yaw follow runs last,
    /// so its turn reaches the rig's target in the next frame. The point's position is stored only
    /// after Move has compared it with the previous one.
    /// </summary>
    public void LateStep()
    {
        if (cameraPointOnPlayer == null) return;
        ApplyPitch();
        var p = cameraPointOnPlayer.Position;
        if (runsPositionStep) UpdateCameraPositionAndRotation();
        if (runsAngleStep) CheckAndUpdateCameraPointAngle();
        lastPosition = p;
    }

    void UpdateCameraPositionAndRotation()
    {
        var rig = Transform;
        float d = Vector3.Distance(rig.Position, cameraPointOnPlayer!.Position);
        float a = Offset;
        if (isMovingCamera)
        {
            // The wide start band and narrow stop band prevent jitter around the ideal distance.
            // With an offset of 5, a chase starts beyond 6 or below 4.5 and ends between 4.9 and
            // 5.1. Below 3 or above 7.5 the base pace applies, whatever the ball's speed.
            if (d < a * 0.6f || d > a * 1.5f) Move(d, a, calculateSpeed: false);
            else if (d > a * 0.98f && d < a * 1.02f) isMovingCamera = false;
            else Move(d, a, calculateSpeed: true);
        }
        else if (d > a * 1.2f || d < a * 0.9f)
        {
            isMovingCamera = true;
        }
        // Runs even when the rig is not chasing, so the view keeps turning toward the ball inside
        // the band.
        rig.Rotation = Quaternion.Lerp(rig.Rotation, GetTargetRotation(), MathUtil.Clamp01(DeltaTime * 12f));
    }

    void Move(float d, float a, bool calculateSpeed)
    {
        float dt = DeltaTime;
        float f = 1f;
        // The check on the offset also protects the division by it below.
        if (calculateSpeed && a > 0f)
        {
            float radius = Radius;
            if (radius > 0f)
            {
                // a paused frame has no length: the ball then counts as standing still
                float s = dt > 0f ? Vector3.Distance(cameraPointOnPlayer!.Position, lastPosition) / dt / radius : 0f;
                // The ball's speed in its own radii per second, relative to 15, so balls of
                // different sizes are judged alike.
                float ratio = s / 15f;
                // The sixth power makes the pace rise steeply with distance: at 1.2 times the
                // offset and 15 radii per second the factor is about 3, at half that speed about
                // 0.75. A resting ball gives 0, so the chase fades out.
                f = MathF.Pow(d / a, 6f) * ratio * ratio;
            }
            else if (!warnedZeroRadius)
            {
                warnedZeroRadius = true;
                Log.Warning($"{OwnerComponent.Ball?.Name}: the ball's radius is {radius}; the third-person camera chases it at its base pace.");
            }
        }
        float desired = f * settings.MovementSpeed * dt;
        // Slowing down is eased 1.5 times as quickly as speeding up.
        float r = currentMovementSpeed > desired ? dt * 1.5f : dt;
        currentMovementSpeed += (desired - currentMovementSpeed) * MathUtil.Clamp01(r);
        var rig = Transform;
        rig.Position = Vector3.Lerp(rig.Position, GetTargetPosition(), MathUtil.Clamp01(currentMovementSpeed));
    }

    void CheckAndUpdateCameraPointAngle()
    {
        if (isInputByPlayerControlActivated || rotatedPointByPlayerMovementDirection == null) return;
        var euler = MathUtil.ToEulerDegrees(cameraPointOnPlayer!.Rotation);
        float c = euler.Y;
        float g = MathUtil.ToEulerDegrees(rotatedPointByPlayerMovementDirection.Rotation).Y;
        // The largest turn allowed this frame, in degrees: 120 per second at 0.02 s gives 2.4.
        float m = settings.RotationSpeed * DeltaTime;
        float delta = ShortestDelta(c, g);
        // Snaps to the goal once it is within one step, which avoids swinging back and forth
        // across it. From 350 to 10 the delta is 20, so a step of 2.4 gives 352.4.
        float yaw = delta > -m && delta < m ? g : c + m * (delta >= 0f ? 1f : -1f);
        cameraPointOnPlayer.Rotation = MathUtil.FromEulerDegrees(euler.X, yaw, euler.Z);
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (−180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        // The remainder keeps the sign of the difference, hence the correction below: 350 to 10
        // gives -340, then 20. From 10 to 350 gives 340, then -20.
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Turns the view by <paramref name="yAngle"/> degrees of yaw; the player keeps control for five seconds after.</summary>
    public void AddYAngleToCameraPointOnPlayer(float yAngle)
    {
        if (cameraPointOnPlayer == null) return;
        isInputByPlayerControlActivated = true;
        var euler = MathUtil.ToEulerDegrees(cameraPointOnPlayer.Rotation);
        cameraPointOnPlayer.Rotation = MathUtil.FromEulerDegrees(euler.X, euler.Y + yAngle, euler.Z);
        var rig = Transform;
        // The rig follows the drag at once, while its rotation is blended. The position must be
        // set first, since the rotation is computed from it.
        rig.Position = GetTargetPosition();
        rig.Rotation = Quaternion.Lerp(rig.Rotation, GetTargetRotation(), MathUtil.Clamp01(DeltaTime * 15f));
        // Each drag restarts the countdown, so control ends five seconds after the last one; a
        // leftover routine would end it sooner.
        if (playerControlRoutine != null) StopRoutine(playerControlRoutine);
        playerControlRoutine = StartRoutine(EndPlayerControl());
    }

    IEnumerator EndPlayerControl()
    {
        yield return new WaitForSeconds(PlayerControlSeconds);
        isInputByPlayerControlActivated = false;
        playerControlRoutine = null;
    }
}

/// <summary>The drag-to-turn surface of the third-person camera: a full-screen element behind the other controls.</summary>
public sealed class ThirdPersonRotatorByInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [Inject] readonly PlayerAccount playerAccount = null!;

    [EditorField] SceneObject? canvasObject;

    ThirdPersonCameraController? thirdPersonCameraController;
    bool isDragging;
    Vector2 initialTouchPosition;

    public bool IsDragging => isDragging;

    public ThirdPersonCameraController? Controller => thirdPersonCameraController;

    SceneObject Surface => canvasObject ?? SceneObject;

    protected override void Awake()
    {
        // Hides the surface until a controller claims it. If Activate has already run, the surface
        // stays on.
        if (thirdPersonCameraController == null) Surface.SetActive(false);
    }

    public void Activate(ThirdPersonCameraController controller)
    {
        thirdPersonCameraController = controller;
        Surface.SetActive(true);
    }

    public void Deactivate()
    {
        thirdPersonCameraController = null;
        // Ends a drag in progress, so a later activation needs a fresh press before it turns the
        // view.
        isDragging = false;
        Surface.SetActive(false);
    }

    public void OnPointerDown(PointerEventData eventData) => OnTriggerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => OnTriggerUp();

    public void OnTriggerDown(PointerEventData eventData)
    {
        isDragging = true;
        initialTouchPosition = eventData.Position;
    }

    public void OnTriggerUp() => isDragging = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging) return;
        if (thirdPersonCameraController == null)
        {
            Deactivate();
            return;
        }
        float width = Scene.Host?.Ui.ScreenSize.X ?? DeviceInfo.ScreenWidth;
        // Without a usable width the drag cannot be scaled, and dividing by zero is avoided.
        if (width <= 0f) return;
        float speed = playerAccount?.CameraByInputRotationSpeed.Value ?? 400f;
        // A drag across the full width turns the view by the speed value in degrees: at 400,
        // moving 192 of 1920 pixels gives 40.
        float yaw = (eventData.Position.X - initialTouchPosition.X) / width * speed;
        thirdPersonCameraController.AddYAngleToCameraPointOnPlayer(yaw);
        // Moves the reference point along, so each event adds only the movement since the previous
        // one.
        initialTouchPosition = eventData.Position;
    }
}
