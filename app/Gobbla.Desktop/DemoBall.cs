/*
 * Moves the demo's ball, lets it collect or bump into props, and keeps a camera behind it. Setup
 * sorts the props into a flat grid once; each Update then steers, moves, resolves contacts in the
 * nearby cells, and turns the ball by the distance it rolled. Radius ties the parts together: it
 * grows with each collected prop and sets the top speed, what can be collected, the shadow, the
 * camera distance and the fog.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Desktop;

/// <summary>
/// The demo's ball: rolls kinematically where the player steers (it wanders on its own until the first input),
/// bumps off props bigger than itself, collects smaller ones with a burst of confetti and grows a little each time.
/// </summary>
public sealed class DemoBall : Behaviour
{
    const float CellSize = 4f;

    DemoControls controls = new();
    readonly Dictionary<long, List<DemoProp>> grid = new();
    Transform marker = null!;
    Transform shadow = null!;
    ParticleEmitter burst = null!;
    TextLabel score = null!, hint = null!, fps = null!;
    Vector3 velocity;
    Quaternion spin = Quaternion.Identity;
    int collected;
    float fpsTime;
    int fpsFrames;

    public float Radius { get; private set; } = 0.6f;

    public int Collected => collected;

    public Vector3 Velocity => velocity;

    /// <summary>
    /// Must run once before the first Update, which uses the references stored here without null
    /// checks. A second call would add the props to the grid again.
    /// </summary>
    internal void Setup(DemoControls controls, List<DemoProp> props, Transform marker, Transform shadow, ParticleEmitter burst,
        TextLabel score, TextLabel hint, TextLabel fps)
    {
        this.controls = controls;
        this.marker = marker;
        this.shadow = shadow;
        this.burst = burst;
        this.score = score;
        this.hint = hint;
        this.fps = fps;
        foreach (var p in props)
        {
            long key = Key(Cell(p.Ground.X), Cell(p.Ground.Y));
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<DemoProp>();
            list.Add(p);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var move = controls.AnyInputSeen ? controls.Move : Autopilot((float)Time.Time);
        hint.Visible = !controls.AnyInputSeen;

        // Top speed grows with the ball: 8 units a second at the starting radius of 0.6.
        float top = 6.5f + Radius * 2.5f;
        var desired = new Vector3(move.X, 0f, move.Y) * top;
        // Exponential easing makes the approach independent of the frame rate. With dt = 0.2 the
        // blend is about 0.5, and two steps of 0.1 end at the same velocity; with dt = 0 nothing
        // changes.
        velocity = Vector3.Lerp(velocity, desired, 1f - MathF.Exp(-dt * 3.5f));

        var t = Transform;
        var pos = t.Position + velocity * dt;
        pos.Y = Radius;
        pos = Interact(pos);
        t.Position = pos;

        // Roll: turn about the axis across the motion by the distance travelled over the radius.
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        if (speed > 1e-4f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, flat / speed);
            // For motion along +Z the axis is +X, which carries the top of the ball forward. The
            // new turn stands on the left so that it applies in world space after the earlier
            // ones, and normalising stops rounding errors from building up.
            spin = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, speed * dt / Radius) * spin);
        }
        t.Rotation = spin;
        t.LocalScale = new Vector3(Radius * 2f);

        marker.Position = new Vector3(pos.X, 0f, pos.Z);
        shadow.LocalScale = new Vector3(Radius * 1.9f, 0.02f, Radius * 1.9f);

        fpsTime += Time.UnscaledDeltaTime;
        fpsFrames++;
        if (fpsTime >= 0.5f)
        {
            fps.SetText("fps ", (long)MathF.Round(fpsFrames / fpsTime));
            fpsTime = 0f;
            fpsFrames = 0;
        }
    }

    /// <summary>Collects the props it is bigger than and is pushed out of the others.</summary>
    Vector3 Interact(Vector3 pos)
    {
        // The nine cells reach at least CellSize from the ball on every side, so contacts within 4
        // units are found.
        int cx = Cell(pos.X), cz = Cell(pos.Z);
        for (int dx = -1; dx <= 1; dx++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (!grid.TryGetValue(Key(cx + dx, cz + dz), out var list)) continue;
            foreach (var p in list)
            {
                if (p.Collected) continue;
                var d = new Vector2(pos.X - p.Ground.X, pos.Z - p.Ground.Y);
                float dist = d.Length();
                // Collectable means narrower than 1.6 times the ball's radius: 0.96 units at the
                // start.
                if (p.Radius * 2f < Radius * 1.6f)
                {
                    if (dist > Radius + p.Radius * 0.4f) continue;
                    Collect(p);
                }
                else
                {
                    float reach = Radius + p.Radius * 0.85f;
                    // At almost zero distance there is no direction to push in, and the division
                    // below would blow up.
                    if (dist >= reach || dist < 1e-5f) continue;
                    var n = d / dist;
                    pos.X = p.Ground.X + n.X * reach;
                    pos.Z = p.Ground.Y + n.Y * reach;
                    float into = velocity.X * n.X + velocity.Z * n.Y;
                    // A negative value means the ball moves into the prop. Removing 1.4 times that
                    // part leaves a rebound of 0.4: -5 becomes +2.
                    if (into < 0f) velocity -= new Vector3(n.X, 0f, n.Y) * into * 1.4f;
                }
            }
        }
        return pos;
    }

    void Collect(DemoProp p)
    {
        p.Collected = true;
        p.Object.SetActive(false);
        burst.Transform.Position = new Vector3(p.Ground.X, p.Height * 0.5f, p.Ground.Y);
        burst.Emit(10 + (int)(p.Radius * 12f), p.Color);
        collected++;
        Radius += p.Radius * 0.012f;
        Span<char> buffer = stackalloc char[32];
        collected.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        " collected".AsSpan().CopyTo(buffer[n..]);
        // The 10 is the length of " collected"; even a ten-digit count needs only 20 of the 32
        // characters.
        score.SetText(buffer[..(n + 10)]);
    }

    static Vector2 Autopilot(float time)
    {
        float heading = 0.55f * MathF.Sin(time * 0.45f) + 0.3f * MathF.Sin(time * 1.7f + 1f);
        // The heading stays within 0.85 radians of +Z, so the ball wanders but always heads
        // forward.
        return new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * 0.8f;
    }

    /// <summary>
    /// Floor keeps cells equally wide across zero: -0.5 falls in cell -1, where a plain cast would
    /// give 0.
    /// </summary>
    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half.
    /// </summary>
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}

/// <summary>Follows the ball from behind and above, backing away as it grows; far clip and fog follow the ball's size.</summary>
public sealed class FollowCamera : Behaviour
{
    public DemoBall? Target { get; set; }

    public float Pitch { get; set; } = 24f;

    Camera? camera;

    public void SnapToTarget() => Place(1f);

    protected override void LateUpdate() => Place(1f - MathF.Exp(-Time.DeltaTime * 5f));

    void Place(float blend)
    {
        if (Target == null) return;
        camera ??= GetComponent<Camera>();
        float r = Target.Radius;
        float distance = 4.2f + r * 6.5f;
        var look = Target.Transform.Position + new Vector3(0f, r * 1.4f, 0f);
        var rot = MathUtil.FromEulerDegrees(Pitch, 0f, 0f);
        var desired = look - Vector3.Transform(Vector3.UnitZ, rot) * distance;
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, desired, blend);
        // Aims from the eased position, not the desired one, so the ball stays centred while the
        // camera lags.
        t.Rotation = MathUtil.LookRotation(look - t.Position);
        if (camera != null)
        {
            float far = 100f + r * 40f;
            camera.FarClipPlane = far;
            // Fog is complete at 95% of the clip distance, so props fade out before they are cut
            // off.
            Scene.Host?.Rendering.Settings.SetFogDistance(far * 0.38f, far * 0.95f);
        }
    }
}
