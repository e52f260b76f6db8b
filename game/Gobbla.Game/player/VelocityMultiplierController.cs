using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// A factor on the ball's spin: it climbs toward 2 while the stick is held far out, falls back to 1 when it is not,
/// and drops each time the ball swallows an object close to its own stage, so that big catches feel heavy.
/// </summary>
public sealed class VelocityMultiplierController : IDisposable
{
    const float FarStick = 0.8f;
    const float MaxVelocityMultiplier = 2f;
    const float IncreasingTargetMultiplierSpeed = 0.4f;
    const float ResettingVelocityMultiplierSpeed = 3f;

    [EditorField] float onCollectedOneLevelBelowMultiplier = 0.6f;
    [EditorField] float onCollectedTwoLevelsBelowMultiplier = 0.85f;
    [EditorField] float onCollectedThreeLevelsBelowMultiplier = 0.975f;

    Collector? collector;
    float velocityMultiplier = 1f;
    float targetMultiplier = 1f;
    readonly Action<Collectable, int> onCollected;

    public VelocityMultiplierController() => onCollected = OnCollected;

    /// <summary>The factor applied to the spin.</summary>
    public float VelocityMultiplier => velocityMultiplier;

    /// <summary>Where <see cref="VelocityMultiplier"/> is heading.</summary>
    public float TargetMultiplier => targetMultiplier;

    public void Initialize(Collector collector)
    {
        this.collector = collector;
        collector.OnCollectedItemEvent.Remove(onCollected);
        collector.OnCollectedItemEvent.Add(onCollected);
    }

    /// <summary>One physics step of <paramref name="deltaTime"/> with the stick at <paramref name="direction"/>.</summary>
    public void PhysicsStep(Vector3 direction, float deltaTime)
    {
        targetMultiplier = direction.Length() >= FarStick
            ? MathUtil.MoveTowards(targetMultiplier, MaxVelocityMultiplier, IncreasingTargetMultiplierSpeed * deltaTime)
            : 1f;
        velocityMultiplier = MathUtil.MoveTowards(velocityMultiplier, targetMultiplier, ResettingVelocityMultiplierSpeed * deltaTime);
    }

    void OnCollected(Collectable item, int collectingPower)
    {
        float factor;
        switch (collectingPower)
        {
            case 0: factor = onCollectedOneLevelBelowMultiplier; break;
            case 1: factor = onCollectedTwoLevelsBelowMultiplier; break;
            case 2: factor = onCollectedThreeLevelsBelowMultiplier; break;
            default: return;
        }
        velocityMultiplier *= factor;
        targetMultiplier = MathF.Max(targetMultiplier * factor, 1f);
    }

    public void Dispose() => collector?.OnCollectedItemEvent.Remove(onCollected);
}
