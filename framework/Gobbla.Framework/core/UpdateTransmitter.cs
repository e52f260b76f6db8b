using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// Turns the frame's ticks into three process-wide events, so plain objects can tick without being components:
/// <see cref="OnUpdate"/> every frame, <see cref="OnLateUpdate"/> after all per-frame updates and
/// <see cref="OnFixedUpdate"/> every physics step. It runs after the components' own hooks of each pass.
/// It must live for the whole run: destroying it empties all three events. Subscribers that must not be added
/// twice remove their handler first and add it again.
/// </summary>
[ExecutionOrder(30000)]
public sealed class UpdateTransmitter : Behaviour
{
    public const string ObjectName = "UpdateTransmitter";

    public static GameEvent OnUpdate { get; } = new();

    public static GameEvent OnLateUpdate { get; } = new();

    public static GameEvent OnFixedUpdate { get; } = new();

    /// <summary>
    /// Creates the object that carries the transmitter at the top of the scene. A new transmitter starts a new run:
    /// handlers left by an earlier scene (one that was simply dropped) are let go.
    /// </summary>
    public static UpdateTransmitter Setup(Scene scene)
    {
        OnUpdate.Clear();
        OnLateUpdate.Clear();
        OnFixedUpdate.Clear();
        return scene.CreateObject(ObjectName).AddComponent<UpdateTransmitter>();
    }

    protected override void Update() => OnUpdate.Raise();

    protected override void LateUpdate() => OnLateUpdate.Raise();

    protected override void FixedUpdate() => OnFixedUpdate.Raise();

    protected override void OnDestroy()
    {
        OnUpdate.Clear();
        OnLateUpdate.Clear();
        OnFixedUpdate.Clear();
    }
}
