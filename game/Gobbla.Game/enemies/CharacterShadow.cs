using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Level;

/// <summary>
/// A blob shadow under a character, found with one ray straight down from above its feet (through the character's own colliders). A character the ball
/// carries casts none of its own: the ball's shadow caster draws it with the rest of the load.
/// </summary>
public sealed class CharacterShadow : Behaviour
{
    /// <summary>Radius of the shadow in metres, at the character's authored size (it grows with the character's scale).</summary>
    [EditorField] float radius = 0.4f;
    /// <summary>Darkness of the shadow on the ground (0 to 1).</summary>
    [EditorField] float opacity = 0.6f;
    /// <summary>Height of the feet above the ground at which the shadow has faded away, at the authored size.</summary>
    [EditorField] float fadeHeight = 3f;

    const float RayStartAboveFeet = 0.5f;

    const int PlayerLayer = 6;

    readonly RaycastHit[] hits = new RaycastHit[8];
    RenderWorld? world;
    Collectable? collectable;
    // the ground found by the last ray, kept while the character stands still (most of a level's characters do,
    // asleep until the ball comes near), so that a still character casts no ray
    bool hasGround;
    Vector3 rayFrom, groundPoint, groundNormal;
    const float StillDistance = 0.01f;

    public float Radius => radius;

    protected override void Awake()
    {
        world = Scene.Host?.Rendering;
        collectable = GetComponent<Collectable>();
    }

    protected override void LateUpdate()
    {
        if (world == null || !world.Settings.Shadows || (collectable != null && collectable.IsCollected)) return;
        var t = Transform;
        var feet = t.Position;
        var scale = t.LossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)); // a character drawn bigger (the ball's pusher) casts a bigger shadow
        float above = RayStartAboveFeet * size, fade = fadeHeight * size;
        var from = feet + new Vector3(0f, above, 0f);
        if (!hasGround || Vector3.DistanceSquared(from, rayFrom) > StillDistance * StillDistance)
        {
            rayFrom = from;
            hasGround = FindGround(from, above + fade, t);
        }
        if (!hasGround) return;
        float height = MathF.Max(0f, feet.Y - groundPoint.Y);
        world.Shadows.Add(groundPoint, groundNormal, radius * size, opacity * BlobShadowList.FadeWithHeight(height, fade));
    }

    /// <summary>The ground is the nearest hit that is not the character itself; the ball and triggers are passed through.</summary>
    bool FindGround(Vector3 from, float distance, Transform self)
    {
        int n = world!.Host.Physics.RaycastAll(from, -Vector3.UnitY, hits, distance, ~(1 << PlayerLayer), QueryTriggerInteraction.Ignore);
        int found = -1;
        for (int i = 0; i < n; i++)
            if (!hits[i].Collider.Transform.IsChildOf(self) && (found < 0 || hits[i].Distance < hits[found].Distance)) found = i;
        if (found < 0) return false;
        groundPoint = hits[found].Point;
        groundNormal = hits[found].Normal;
        return true;
    }
}
