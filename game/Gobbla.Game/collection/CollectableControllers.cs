using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>The visual bounds of a collectable: the union of its enabled renderers' world boxes.</summary>
public sealed class CollectableBoundsController : BaseComponent<Collectable>
{
    [EditorField] MeshRenderer[]? collectableRenderers;

    public override void InitializeBaseComponent(Collectable ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        if (collectableRenderers == null || collectableRenderers.Length == 0)
            collectableRenderers = ownerComponent.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
    }

    /// <summary>The union of the world bounds of the renderers that exist and are enabled; an empty box at the origin without any.</summary>
    public Bounds GetCollectableBounds() => BoundsUnion.Of(collectableRenderers, static r => r.Bounds);

    public Vector3 GetCollectableCenter() => GetCollectableBounds().Center;

    /// <summary>Half the diagonal of the visual bounds.</summary>
    public float GetCollectableRadius() => GetCollectableBounds().Extents.Length();
}

/// <summary>Switches a collectable's colliders: off when collected, letting the ball through when it is about to be.</summary>
public sealed class CollectableColliderController : BaseComponent<Collectable>
{
    /// <summary>The layer mask of the ball's body (layer 6).</summary>
    public const int PlayerLayerMask = 1 << 6;

    [EditorField] Collider[]? collectableColliders;

    public override void InitializeBaseComponent(Collectable ownerComponent)
    {
        base.InitializeBaseComponent(ownerComponent);
        if (collectableColliders == null || collectableColliders.Length == 0)
            collectableColliders = ownerComponent.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in collectableColliders)
            if (c is MeshCollider mesh) mesh.Convex = true;
    }

    public void DisableColliders()
    {
        if (collectableColliders == null) return;
        foreach (var c in collectableColliders)
            if (Component.Exists(c)) c.Enabled = false;
    }

    /// <summary>Stops every collider from colliding with the ball's layer, so that the ball rolls into the object.</summary>
    public void MakeCollectableToPlayer()
    {
        if (collectableColliders == null || collectableColliders.Length == 0)
        {
            Log.Error(ownerComponent.Name + " doesn't have colliders!");
            return;
        }
        foreach (var c in collectableColliders)
            if (Component.Exists(c)) c.ExcludeLayers |= PlayerLayerMask;
    }

    /// <summary>The union of the enabled colliders' world bounds; an empty box at the origin without any.</summary>
    public Bounds GetColliderBounds() => BoundsUnion.Of(collectableColliders, static c => c.Bounds);
}

static class BoundsUnion
{
    /// <summary>The union of the boxes of the parts that exist and are enabled, starting from the first such; an empty box at the origin without any.</summary>
    public static Bounds Of<T>(T[]? parts, Func<T, Bounds> boundsOf) where T : Behaviour
    {
        bool any = false;
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        if (parts == null) return bounds;
        foreach (var part in parts)
        {
            if (!Component.Exists(part) || !part.Enabled) continue;
            if (any) bounds.Encapsulate(boundsOf(part));
            else bounds = boundsOf(part);
            any = true;
        }
        return bounds;
    }
}

/// <summary>Places a collected object on the ball: its visual centre on the ball's sphere, along the line from the ball's centre.</summary>
public sealed class CollectablePositionController : BaseComponent<Collectable>
{
    [EditorField] float placeCollectableAtRadiusMultiplier = 1f;

    /// <summary>Parents the object to <paramref name="parent"/> keeping its world pose and works out its place on the sphere (in the parent's space).</summary>
    public void PositionCollectableAtParent(Transform parent, float parentRadius, int collectingPower, out Vector3 targetLocalPosition)
    {
        var t = OwnerComponent.Transform;
        t.SetParent(parent, worldPositionStays: true);
        float r = placeCollectableAtRadiusMultiplier * parentRadius;
        var center = OwnerComponent.BoundsController.GetCollectableCenter();
        var ballCenter = parent.Position;
        var direction = MathUtil.NormalizedOrZero(center - ballCenter);
        var target = ballCenter + direction * r - (center - t.Position);
        targetLocalPosition = parent.InverseTransformPoint(target);
    }
}
