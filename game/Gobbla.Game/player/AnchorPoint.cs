using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// Keeps the ball's root on the ground under the physical body, a centre marker at the body's height, and a heading
/// marker turned toward the direction of travel (from one second after start). Runs after ordinary components, in
/// every physics step, every frame and every late frame.
/// </summary>
[ExecutionOrder(1)]
public sealed class AnchorPoint : Behaviour
{
    const float HeadingDelay = 1f;

    [EditorField] Ball? ball;
    [EditorField] Transform? body;
    [EditorField] Transform? centerPoint;
    [EditorField] Transform? centerRotatedPointByDirection;

    PlayerRadiusController? radiusController;
    Vector3 lastPosition;
    readonly List<Action> updateMethods = new(2);
    readonly Action updateCenterPoint;
    readonly Action updateHeading;
    readonly Action<float> onRadiusChanged;

    public AnchorPoint()
    {
        updateCenterPoint = UpdateCenterPoint;
        updateHeading = UpdateHeading;
        onRadiusChanged = radius =>
        {
            if (centerRotatedPointByDirection != null) centerRotatedPointByDirection.LocalScale = new Vector3(radius);
        };
    }

    public Ball? Ball => ball;

    public Transform? Body => body;

    public Transform? CenterPoint => centerPoint;

    /// <summary>The heading marker: faces the direction of travel; the dash, camera and visuals read it.</summary>
    public Transform? CenterRotatedPointByDirection => centerRotatedPointByDirection;

    protected override void Awake() => radiusController = ball?.RadiusController;

    protected override void Start() => StartRoutine(StartUpdating());

    IEnumerator StartUpdating()
    {
        if (radiusController != null)
        {
            radiusController.OnRadiusChangedEvent.Add(onRadiusChanged);
            if (radiusController.Radius > 0f) onRadiusChanged(radiusController.Radius); // the ball's first radius came before the anchor started
        }
        updateMethods.Add(updateCenterPoint);
        yield return new WaitForSeconds(HeadingDelay);
        if (body != null) lastPosition = body.Position;
        updateMethods.Add(updateHeading);
    }

    protected override void FixedUpdate() => RunUpdates();

    protected override void Update() => RunUpdates();

    protected override void LateUpdate() => RunUpdates();

    void RunUpdates()
    {
        for (int i = 0; i < updateMethods.Count; i++) updateMethods[i]();
    }

    void UpdateCenterPoint()
    {
        if (body == null) return;
        float radius = radiusController?.Radius ?? 0f;
        if (centerPoint != null)
        {
            var local = centerPoint.LocalPosition;
            centerPoint.LocalPosition = new Vector3(local.X, radius, local.Z);
        }
        Transform.Position = body.Position - Vector3.UnitY * radius;
    }

    void UpdateHeading()
    {
        if (body == null) return;
        var position = body.Position;
        var d = position - lastPosition;
        lastPosition = position;
        // A standstill has no direction, and a vertical one no heading on the ground.
        if (centerRotatedPointByDirection == null || d.X * d.X + d.Z * d.Z < 1e-10f) return;
        centerRotatedPointByDirection.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    protected override void OnDestroy() => radiusController?.OnRadiusChangedEvent.Remove(onRadiusChanged);
}
