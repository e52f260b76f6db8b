using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// Puts a stuck ball back. While the ball moves faster than 1.5 of its radii per second it saves its position, at
/// most every 1.2 s (keeping the two newest); once it has been slower than that for 3 s while the stick jumped about
/// more than twice, the body is set back to the older saved position. The knob it turns is the body's position, set
/// once for each put-back; spin and speed are left alone.
/// </summary>
public sealed class PlayerAntistucker : BaseComponent<Collector>, IDisposable
{
    [Inject] readonly JoystickDirection joystickDirection = null!;

    readonly float speedThreshold = 1.5f;
    readonly float joystickDistanceThreshold = 25f;
    readonly float movingTimeThreshold = 3f;
    readonly float savingPositionInterval = 1.2f;

    readonly Action onUpdate;
    readonly Action<Vector3> onJoystickValue;
    PlayerRadiusController? radiusController;
    Rigidbody? body;
    Clock clock = null!;
    int joystickDirectionChangeCount;
    Vector3 lastPosition;
    Vector3 lastSavedPositionOne;
    Vector3 lastSavedPositionTwo;
    float lastSavedPositionTime;
    float lastMoveTime;
    Vector3 lastJoystickDirection;

    public PlayerAntistucker()
    {
        onUpdate = Check;
        onJoystickValue = CountWiggle;
    }

    /// <summary>How many times the ball has been put back.</summary>
    public int PutBackCount { get; private set; }

    public int JoystickDirectionChangeCount => joystickDirectionChangeCount;

    public override void InitializeBaseComponent(Collector ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        radiusController = ownerComponent.Ball?.RadiusController;
        body = ownerComponent.Rigidbody;
        clock = ownerComponent.Time;
        var position = BodyPosition;
        lastPosition = lastSavedPositionOne = lastSavedPositionTwo = position;
        lastSavedPositionTime = lastMoveTime = Now;
        joystickDirection?.OnValueChangedEvent.Remove(onJoystickValue);
        joystickDirection?.OnValueChangedEvent.Add(onJoystickValue);
        UpdateTransmitter.OnUpdate.Remove(onUpdate);
        UpdateTransmitter.OnUpdate.Add(onUpdate);
    }

    float Now => (float)clock.Time;

    Vector3 BodyPosition => body != null ? body.Position : Transform.Position;

    void Check()
    {
        float dt = clock.FrameDeltaTime;
        if (!(dt > 0f) || body == null) return; // a paused frame says nothing about motion
        var position = BodyPosition;
        float radius = radiusController?.Radius ?? 0f;
        float speed = Vector3.Distance(position, lastPosition) / dt / (radius > 0f ? radius : 1f);
        lastPosition = position;
        float t = Now;
        if (speed > speedThreshold)
        {
            Reset(t, position);
            return;
        }
        if (t - lastMoveTime < movingTimeThreshold) return;
        lastSavedPositionTime = t;
        if (joystickDirectionChangeCount <= 2) return;
        body.Position = lastSavedPositionTwo;
        PutBackCount++;
        lastSavedPositionTime = t;
        Reset(t, lastSavedPositionTwo);
    }

    void Reset(float t, Vector3 position)
    {
        lastMoveTime = t;
        joystickDirectionChangeCount = 0;
        if (t - lastSavedPositionTime < savingPositionInterval) return;
        lastSavedPositionTwo = lastSavedPositionOne;
        lastSavedPositionOne = position;
        lastSavedPositionTime = t;
    }

    void CountWiggle(Vector3 value)
    {
        float dt = clock.FrameDeltaTime;
        float distance = Vector3.Distance(value, lastJoystickDirection);
        lastJoystickDirection = value;
        // a jump within a paused frame counts as a jump
        if (dt > 0f ? distance / dt >= joystickDistanceThreshold : distance > 0f) joystickDirectionChangeCount++;
    }

    public void Dispose()
    {
        UpdateTransmitter.OnUpdate.Remove(onUpdate);
        joystickDirection?.OnValueChangedEvent.Remove(onJoystickValue);
    }
}
