using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>Something that sleeps until the ball first comes near: an enemy.</summary>
public interface IActivationByDistanceObject
{
    Vector3 Position { get; }

    void Activate();
}

/// <summary>
/// The level's sleeping objects: every 0.3 s, each one the ball has come within 30 of its radii of is woken, once,
/// and leaves the set. Far objects therefore cost one distance test per check and nothing else.
/// </summary>
public sealed class ActivationObjectByDistanceManager
{
    /// <summary>The activation distance, in ball radii.</summary>
    public const float ActivationDistancePerRadiusThreshold = 30f;

    public const float DelayBetweenChecks = 0.3f;

    [Inject] readonly LevelController levelController = null!;

    readonly HashSet<IActivationByDistanceObject> objects = new();
    readonly Queue<IActivationByDistanceObject> activatedObjectsThisFrame = new();
    readonly WaitForSeconds delay = new(DelayBetweenChecks);
    PlayerRadiusController? radiusController;
    Collector? collector;
    Routine? routine;

    /// <summary>The objects still asleep.</summary>
    public IReadOnlyCollection<IActivationByDistanceObject> Objects => objects;

    /// <summary>Whether the check routine runs.</summary>
    public bool IsChecking => routine is { IsRunning: true };

    [Inject]
    void Construct(LevelReferences levelReferences) => levelReferences.OnPlayerSet(OnPlayerSet);

    public void Add(IActivationByDistanceObject activationObject) => objects.Add(activationObject);

    public void Remove(IActivationByDistanceObject activationObject) => objects.Remove(activationObject);

    /// <summary>Takes the ball and (re)starts the checks on the level controller.</summary>
    public void OnPlayerSet(Ball ball)
    {
        radiusController = ball.RadiusController;
        collector = ball.Collector;
        if (levelController == null) return;
        levelController.StopRoutine(routine);
        routine = levelController.StartRoutine(Checking());
    }

    IEnumerator Checking()
    {
        while (true)
        {
            if (!Component.Exists(collector))
            {
                routine = null;
                yield break;
            }
            TryObjectActivation();
            yield return delay;
        }
    }

    /// <summary>Wakes every sleeping object nearer to the ball than 30 of its radii; the set changes only after the walk.</summary>
    public void TryObjectActivation()
    {
        if (objects.Count == 0 || collector == null || radiusController == null) return;
        float distance = radiusController.Radius * ActivationDistancePerRadiusThreshold;
        var ballPosition = collector.Transform.Position;
        foreach (var o in objects)
        {
            if (Vector3.Distance(o.Position, ballPosition) >= distance) continue;
            o.Activate();
            activatedObjectsThisFrame.Enqueue(o);
        }
        while (activatedObjectsThisFrame.TryDequeue(out var o)) objects.Remove(o);
    }
}
