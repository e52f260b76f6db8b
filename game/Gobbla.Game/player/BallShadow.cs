using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>
/// Blob shadows under the ball and under every object it carries, so that height and contact read on screen.
/// One ray straight down from the ball's centre finds the ground; each carried object's shadow lies on the same
/// ground plane under the object's own centre, sized by its bounds and fading as it rides higher above the ground.
/// The ball's shadow darkens as the ball touches down and fades while it is in the air.
/// </summary>
public sealed class BallShadow : Behaviour
{
    /// <summary>The ball whose shadow and load shadows are cast; the one on this object or among its parents when empty.</summary>
    [EditorField] Ball? ball;
    /// <summary>Darkness of the ball's shadow when it rests on the ground (0 to 1).</summary>
    [EditorField] float opacity = 0.6f;
    /// <summary>Darkness of a carried object's shadow when the object touches the ground (0 to 1).</summary>
    [EditorField] float loadOpacity = 0.3f;
    /// <summary>Height above the ground, in ball radii, at which a shadow has faded away.</summary>
    [EditorField] float fadeHeightInRadii = 3f;

    /// <summary>Carried objects nearer the ball's axis than this many radii cast no shadow of their own: theirs would fall on the ball's.</summary>
    public const float HiddenUnderBallInRadii = 0.85f;
    /// <summary>Metres below the ball's lowest point that the ground is looked for.</summary>
    [EditorField] float maxGroundDistance = 30f;

    /// <summary>The ball's shadow's radius in ball radii, on the ground.</summary>
    public const float BallShadowScale = 1.2f;

    RenderWorld? world;
    Transform? body;
    int groundMask;

    public Ball? Ball => ball;

    /// <summary>Whether the last frame found ground under the ball, and where.</summary>
    public bool HasGround { get; private set; }

    public Vector3 GroundPoint { get; private set; }

    protected override void Awake()
    {
        ball ??= GetComponentInParent<Ball>();
        world = Scene.Host?.Rendering;
    }

    protected override void Start()
    {
        if (ball == null) return;
        body = ball.MovementController.Rigidbody?.Transform ?? ball.Collector?.Transform;
        // the ray passes through the ball itself, the characters and the triggers
        groundMask = ~(1 << (body?.SceneObject.Layer ?? 6));
    }

    protected override void LateUpdate()
    {
        HasGround = false;
        if (world == null || !world.Settings.Shadows || ball == null || body == null) return;
        float radius = ball.RadiusController.Radius;
        if (!(radius > 0f)) return;
        var centre = body.Position;
        var physics = world.Host.Physics;
        if (!physics.Raycast(centre, -Vector3.UnitY, out var hit, radius + maxGroundDistance, groundMask, QueryTriggerInteraction.Ignore)) return;
        HasGround = true;
        GroundPoint = hit.Point;
        var ground = hit.Point;
        var normal = hit.Normal.Y > 0.2f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        float fadeHeight = radius * fadeHeightInRadii;
        var shadows = world.Shadows;

        float gap = MathF.Max(0f, centre.Y - radius - ground.Y);
        // a little wider than the ball, so that the soft rim shows around the contact from the camera above; wider still in the air
        shadows.Add(ground, normal, radius * (BallShadowScale + 0.3f * MathUtil.Clamp01(gap / fadeHeight)), opacity * BlobShadowList.FadeWithHeight(gap, fadeHeight));

        var collector = ball.Collector;
        if (collector == null) return;
        float hiddenUnderBall = radius * HiddenUnderBallInRadii;
        var load = collector.CollectedObjects;
        for (int i = 0; i < load.Count; i++)
        {
            var item = load[i];
            if (item == null || item.IsDestroyed || !item.SceneObject.ActiveInHierarchy) continue;
            // an object over the ball's own shadow adds nothing to it: only those round the rim cast their own
            var p = item.Transform.Position;
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            if (dx * dx + dz * dz < hiddenUnderBall * hiddenUnderBall) continue;
            var bounds = item.BoundsController.GetCollectableBounds();
            var c = bounds.Center;
            var e = bounds.Extents;
            float y = BlobShadowList.GroundHeightAt(ground, normal, c.X, c.Z);
            float height = MathF.Max(0f, c.Y - e.Y - y);
            float fade = BlobShadowList.FadeWithHeight(height, fadeHeight);
            if (fade <= 0.01f) continue;
            shadows.Add(new Vector3(c.X, y, c.Z), normal, MathF.Max(e.X, e.Z) * 1.1f, loadOpacity * fade);
        }
    }
}
