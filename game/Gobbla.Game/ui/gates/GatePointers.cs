using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// Where an off-screen target's arrow goes. Screen coordinates are pixels with the origin at the bottom left; z is the
/// depth in front of the camera (negative behind it).
/// </summary>
public static class PointerIndicatorCore
{
    /// <summary>In front of the camera and strictly inside the screen.</summary>
    public static bool IsTargetVisible(Vector3 screenPosition, Vector2 screenSize) =>
        screenPosition.Z > 0f && screenPosition.X > 0f && screenPosition.X < screenSize.X && screenPosition.Y > 0f && screenPosition.Y < screenSize.Y;

    /// <summary>
    /// Moves <paramref name="screenPosition"/> onto the rectangle of half-size <paramref name="screenBounds"/> around
    /// <paramref name="screenCentre"/>, on the line toward the target (mirrored when the target is behind the camera),
    /// and gives the line's angle in radians.
    /// </summary>
    public static void GetArrowIndicatorPositionAndAngle(ref Vector3 screenPosition, out float angle, Vector3 screenCentre, Vector3 screenBounds)
    {
        bool behind = screenPosition.Z - screenCentre.Z < 0f;
        float dx = screenPosition.X - screenCentre.X;
        float dy = screenPosition.Y - screenCentre.Y;
        if (behind)
        {
            dx = -dx;
            dy = -dy;
        }
        angle = MathF.Atan2(dy, dx);
        float m = MathF.Tan(angle);
        float ex = dx > 0f ? screenBounds.X : -screenBounds.X;
        float ey = m * ex;
        if (ey > screenBounds.Y)
        {
            ex = screenBounds.Y / m;
            ey = screenBounds.Y;
        }
        else if (ey < -screenBounds.Y)
        {
            ex = -screenBounds.Y / m;
            ey = -screenBounds.Y;
        }
        screenPosition = new Vector3(screenCentre.X + ex, screenCentre.Y + ey, screenCentre.Z);
    }
}

/// <summary>
/// One arrow at the edge of the screen pointing toward a target in the world: hidden while the target is on screen,
/// inactive or gone. A widget of the HUD's screen canvas; it moves itself and turns <see cref="ArrowTransform"/>.
/// </summary>
public sealed class UDeliveryZonePointer : Behaviour
{
    /// <summary>The arrow's visible part; the first child when empty.</summary>
    [EditorField] SceneObject? rootObj;
    /// <summary>The part that turns toward the target (drawn pointing right).</summary>
    [EditorField] Transform? arrowTransform;
    /// <summary>The fraction of the half screen the arrow may use.</summary>
    [EditorField] float screenBoundOffset = 0.9f;

    Camera? mainCamera;
    Transform? targetToScan;
    Transform? targetToSnapArrow;
    SceneObject? targetObject;
    Vector3 screenCentre;
    Vector3 screenBounds;
    Vector2 screenSize;
    RectTransform? rect;
    readonly Action lateUpdate;

    public UDeliveryZonePointer() => lateUpdate = UpdatePointer;

    public SceneObject? RootObject => rootObj;

    public Transform? ArrowTransform => arrowTransform;

    public Transform? Target => targetToSnapArrow;

    /// <summary>Shown: the target is off screen.</summary>
    public bool IsShown => rootObj != null && rootObj.ActiveSelf;

    protected override void Awake()
    {
        if (rootObj == null && Transform.ChildCount > 0) rootObj = Transform.GetChild(0).SceneObject;
        rect = GetComponent<RectTransform>();
        MeasureScreen();
        rootObj?.SetActive(false);
    }

    void MeasureScreen()
    {
        screenSize = Scene.Host?.Ui.ScreenSize ?? new Vector2(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);
        screenCentre = new Vector3(screenSize.X * 0.5f, screenSize.Y * 0.5f, 0f);
        screenBounds = new Vector3(screenSize.X * 0.5f * screenBoundOffset, screenSize.Y * 0.5f * screenBoundOffset, 0f);
    }

    public void ActivateWithNewTarget(Transform target)
    {
        targetToScan = target;
        targetToSnapArrow = target;
        targetObject = target.SceneObject;
        mainCamera = Scene.Host?.Rendering.MainCamera;
        UpdateTransmitter.OnLateUpdate.Remove(lateUpdate);
        UpdateTransmitter.OnLateUpdate.Add(lateUpdate);
    }

    public void Deactivate()
    {
        rootObj?.SetActive(false);
        UpdateTransmitter.OnLateUpdate.Remove(lateUpdate);
    }

    void UpdatePointer()
    {
        if (targetObject == null || targetObject.IsDestroyed || targetObject.IsDestroyPending || targetToScan == null)
        {
            // a gate that is gone never comes back
            Deactivate();
            return;
        }
        if (!targetObject.ActiveInHierarchy)
        {
            Show(false);
            return;
        }
        if (!Exists(mainCamera) || !mainCamera!.IsActiveAndEnabled) mainCamera = Scene.Host?.Rendering.MainCamera;
        if (mainCamera == null)
        {
            Show(false);
            return;
        }
        // a window resized (or turned full screen) moves the edges
        var size = Scene.Host?.Ui.ScreenSize ?? screenSize;
        if (size != screenSize) MeasureScreen();
        var viewport = mainCamera.WorldToViewportPoint(targetToScan.Position);
        var screen = new Vector3(viewport.X * screenSize.X, (1f - viewport.Y) * screenSize.Y, viewport.Z);
        if (PointerIndicatorCore.IsTargetVisible(screen, screenSize))
        {
            Show(false);
            return;
        }
        Show(true);
        PointerIndicatorCore.GetArrowIndicatorPositionAndAngle(ref screen, out float angle, screenCentre, screenBounds);
        if (arrowTransform != null) arrowTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        MoveTo(new Vector2(screen.X, screen.Y));
    }

    void Show(bool shown)
    {
        if (rootObj != null && rootObj.ActiveSelf != shown) rootObj.SetActive(shown);
    }

    void MoveTo(Vector2 screenPoint)
    {
        var parent = rect?.ParentRect;
        if (rect == null || parent == null || !parent.ScreenToLocalPoint(screenPoint, out var local)) return;
        var centre = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != centre || rect.AnchorMax != centre) rect.SetAnchors(centre, centre);
        var anchored = local - parent.Rect.PointAt(centre);
        if (rect.AnchoredPosition != anchored) rect.AnchoredPosition = anchored;
    }

    protected override void OnDestroy() => UpdateTransmitter.OnLateUpdate.Remove(lateUpdate);
}

/// <summary>
/// Gives every delivery gate whose arrow is on an arrow of its own at the edge of the screen: the gates active when
/// the view starts and each one activated later. Arrows are made from <see cref="ArrowTemplate"/> as children of this
/// widget, one per activation, and never reused.
/// </summary>
public sealed class UDeliveryZoneGatePointerController : Behaviour
{
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;
    [Inject] readonly DeliveryZoneGatesManager? deliveryZoneGatesManager = null;

    /// <summary>The arrow made for each gate.</summary>
    [EditorField] UDeliveryZonePointer? arrowTemplate;

    readonly Action<DeliveryZoneGate> onZoneActivated;
    readonly List<UDeliveryZonePointer> pointers = new();

    public UDeliveryZoneGatePointerController() => onZoneActivated = AddPointer;

    public UDeliveryZonePointer? ArrowTemplate => arrowTemplate;

    /// <summary>The arrows made so far, in order.</summary>
    public IReadOnlyList<UDeliveryZonePointer> Pointers => pointers;

    protected override void Start()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Scene.Destroy(Transform.GetChild(i).SceneObject);
        if (deliveryZoneGatesManager == null) return;
        deliveryZoneGatesManager.OnZoneActivatedEvent.Add(onZoneActivated);
        foreach (var gate in deliveryZoneGatesManager.ActivatedZones) AddPointer(gate);
    }

    void AddPointer(DeliveryZoneGate gate)
    {
        if (arrowTemplate == null)
        {
            Log.Warning($"{SceneObject.Name} has no arrow template: the gate {gate.Name} gets no screen pointer.");
            return;
        }
        var pointer = objectInstantiator.Instantiate(arrowTemplate, Transform);
        if (pointer == null) return;
        pointers.Add(pointer);
        pointer.ActivateWithNewTarget(gate.Transform);
    }

    protected override void OnDestroy() => deliveryZoneGatesManager?.OnZoneActivatedEvent.Remove(onZoneActivated);
}
