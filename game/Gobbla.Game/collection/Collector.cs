using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// The part of the ball that picks objects up, holds them and gives them away. It sits on the ball's body,
/// with the ball's collider and rigid body; triggers tell the ball from other colliders by it.
/// </summary>
public class Collector : Behaviour
{
    [EditorField] Ball? ball;

    readonly List<Collectable> collectedObjects = new();

    public const int MaxCapacityValue = 10000000;

    public Ball? Ball => ball;

    /// <summary>Every object held, in the order of arrival.</summary>
    public IReadOnlyList<Collectable> CollectedObjects => collectedObjects;

    /// <summary>Raised once per object collected, with its collecting power (collector stage − object stage).</summary>
    public GameEvent<Collectable, int> OnCollectedItemEvent { get; } = new();

    /// <summary>Raised whenever the held objects change.</summary>
    public GameEvent OnCapacityChangedEvent { get; } = new();

    /// <summary>The ball's collector stage: ball stage + the table's offset.</summary>
    public int StageNumber => ball?.ExperienceController.CurrentCollectorStageNumber ?? 0;

    /// <summary>The number of held objects. The first letter is the Cyrillic capital Es, as the HUD reads it.</summary>
    public int СurrentCapacity => collectedObjects.Count;

    public int MaxCapacity => MaxCapacityValue;

    public int CollectedAmount => collectedObjects.Count;

    public float Radius => ball?.RadiusController.Radius ?? 0f;

    /// <summary>The radius that encloses the ball and what it carries, times <paramref name="collectableRadiusMultiplier"/>.</summary>
    public virtual float CalculateCollectablesRadius(float collectableRadiusMultiplier) => Radius;
}
