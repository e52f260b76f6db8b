using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// Makes experience changes from gates visible. A gain flies copies of held objects onto the ball from all around
/// (each copy is a collectable of the level like any other, and adds its own experience when it lands); a loss
/// throws held objects of the lowest stages off the ball, where they shrink away.
/// </summary>
public sealed class CollectorCollectablesSpawner : BaseComponent<Collector>
{
    /// <summary>How far from the ball's centre copies appear, in ball radii.</summary>
    public const float SpawnDistanceInRadii = 5f;

    /// <summary>How far thrown-off objects land, in ball radii.</summary>
    public const float ThrowDistanceInRadii = 5f;

    [Inject] readonly IObjectInstantiator objectInstantiator = null!;
    [Inject] readonly IDependencyTransform dependencyTransform = null!;

    readonly Queue<Collectable> spawnedCollectables = new();
    readonly float animationDuration = 1.1f;
    int copiesMade;

    /// <summary>Copies waiting for the next frame to be collected.</summary>
    public int PendingCount => spawnedCollectables.Count;

    /// <summary>Starts the routine that flies <paramref name="amount"/> copies of held objects onto the ball.</summary>
    public void SpawnCollectables(int amount)
    {
        if (amount > 0) StartRoutine(Spawning(amount));
    }

    IEnumerator Spawning(int amount)
    {
        var collector = OwnerComponent;
        var held = collector.CollectedObjects;
        if (held.Count == 0)
        {
            Log.Error("Collected objects amount is zero, therefore cannot start spawning new objects");
            yield break;
        }
        var center = Transform.Position;
        float distance = collector.Radius * SpawnDistanceInRadii;
        for (int i = 0; i < amount; i++)
        {
            var model = held[EngineRandom.Range(0, held.Count)];
            if (!Component.Exists(model)) continue;
            float phi = EngineRandom.Range(0f, 360f) * MathF.PI / 180f;
            float theta = (EngineRandom.Range(0f, 180f) - 90f) * MathF.PI / 180f;
            var point = center + distance * new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(theta));
            var copy = objectInstantiator.Instantiate(model, point, RandomRotation());
            if (copy == null) continue;
            // a copy is an object of its own: it never shares the saved record of the object it copies
            copy.SetSavedID(SavedIds.Derive(model.SavedIDOnLevel, "copy", copiesMade++));
            copy.SceneObject.SetActive(true);
            spawnedCollectables.Enqueue(copy);
        }
        yield return null;
        while (spawnedCollectables.Count > 0)
        {
            var copy = spawnedCollectables.Dequeue();
            if (!Component.Exists(copy) || !Component.Exists(collector)) continue;
            // a copy of an object above the ball's present stage would float where it appeared, out of reach
            if (!collector.TryCollect(copy)) copy.Scene.Destroy(copy.SceneObject);
        }
    }

    static Quaternion RandomRotation()
    {
        // uniform over all rotations
        float u1 = EngineRandom.Value, u2 = EngineRandom.Value * MathF.Tau, u3 = EngineRandom.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }

    /// <summary>
    /// Throws up to <paramref name="amount"/> held objects off the ball, those of the lowest stages first; never more
    /// than the ball holds. Each is detached at once (its saved record marked gone) and jumps away, shrinking, over
    /// 1.1 s before it is destroyed.
    /// </summary>
    public void RemoveCollectables(int amount)
    {
        var collector = OwnerComponent;
        float r = collector.Radius;
        for (int i = 0; i < amount; i++)
        {
            if (!collector.TryGrabCollectable(out var collectable) || collectable == null) break;
            ThrowOff(collectable, collector.Transform.Position, r);
        }
    }

    void ThrowOff(Collectable collectable, Vector3 center, float r)
    {
        var t = collectable.Transform;
        var position = t.Position;
        var u = MathUtil.NormalizedOrZero(position - center);
        float throwDistance = r * ThrowDistanceInRadii;
        t.SetParent(dependencyTransform?.Transform, worldPositionStays: true);
        var end = new Vector3(center.X + u.X * throwDistance, center.Y - (r + r / 3f), center.Z + u.Z * throwDistance);
        t.DoJump(end, position.Y - center.Y + 3f * r, 1, animationDuration).SetLink(collectable);
        var obj = collectable.SceneObject;
        t.DoScale(0f, animationDuration).SetEase(Ease.InQuart).SetLink(collectable).OnComplete(() => obj.Scene.Destroy(obj));
    }
}
