using System.Numerics;

namespace Gobbla.Platform;

public enum ParticleShape
{
    /// <summary>A square that always faces the camera.</summary>
    Billboard,
    /// <summary>A small spinning cube.</summary>
    Cube,
}

/// <summary>
/// Bursts and streams of small particles, simulated on the CPU in a fixed pool of <see cref="MaxParticles"/>
/// (no allocation after the pool is made). Particles start at the emitter, fly out around its up axis within
/// <see cref="SpreadAngle"/>, fall with <see cref="Gravity"/>, shrink toward <see cref="EndSize"/> and fade from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over their life. Positions are in world space.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    const float G = 9.81f;

    [EditorField] int maxParticles = 256;
    [EditorField] bool playOnAwake = true;
    [EditorField] bool loop = true;
    [EditorField] float duration = 1f;
    [EditorField] float rateOverTime = 20f;
    [EditorField] float rateOverDistance;
    [EditorField] int burstCount;
    [EditorField] float lifetimeMin = 0.6f, lifetimeMax = 1.2f;
    [EditorField] float speedMin = 1f, speedMax = 3f;
    [EditorField] float sizeMin = 0.1f, sizeMax = 0.2f;
    [EditorField] float endSize;
    [EditorField] Rgba startColor = Rgba.White;
    [EditorField] Rgba endColor = Rgba.White.WithAlpha(0f);
    [EditorField] float gravity;
    [EditorField] float drag;
    [EditorField] float spreadAngle = 25f;
    [EditorField] float shapeRadius;
    [EditorField] ParticleShape shape = ParticleShape.Billboard;
    [EditorField] Material? material;
    [EditorField] int seed;

    Vector3[] position = [];
    Vector3[] velocity = [];
    Vector3[] spinAxis = [];
    float[] age = [];
    float[] life = [];
    float[] size = [];
    float[] spin = [];
    Rgba[] fromColor = [];
    Rgba[] toColor = [];
    int alive;
    bool playing;
    float playTime;
    float emitDebt;
    float scaleDebt;
    Vector3 lastPosition;
    uint rng;
    Bounds bounds;
    internal RenderWorld? World;

    public int MaxParticles { get => maxParticles; set { maxParticles = Math.Max(1, value); if (position.Length != 0) Allocate(); } }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool Loop { get => loop; set => loop = value; }
    /// <summary>Seconds of emission per cycle; a looping emitter starts a new cycle (and burst) when one ends.</summary>
    public float Duration { get => duration; set => duration = MathF.Max(0.01f, value); }
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get => rateOverTime; set => rateOverTime = MathF.Max(0f, value); }
    /// <summary>Particles per world unit the emitter travels while playing.</summary>
    public float RateOverDistance { get => rateOverDistance; set => rateOverDistance = MathF.Max(0f, value); }
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get => burstCount; set => burstCount = Math.Max(0, value); }
    public (float Min, float Max) Lifetime { get => (lifetimeMin, lifetimeMax); set { lifetimeMin = MathF.Max(0.01f, value.Min); lifetimeMax = MathF.Max(lifetimeMin, value.Max); } }
    public (float Min, float Max) Speed { get => (speedMin, speedMax); set { speedMin = value.Min; speedMax = MathF.Max(value.Min, value.Max); } }
    public (float Min, float Max) Size { get => (sizeMin, sizeMax); set { sizeMin = MathF.Max(0f, value.Min); sizeMax = MathF.Max(sizeMin, value.Max); } }
    /// <summary>Size at the end of life as a fraction of the start size (1 keeps it, 0 shrinks to nothing).</summary>
    public float EndSize { get => endSize; set => endSize = MathF.Max(0f, value); }
    public Rgba StartColor { get => startColor; set => startColor = value; }
    public Rgba EndColor { get => endColor; set => endColor = value; }
    /// <summary>Multiple of the standard gravity (9.81 down) acting on the particles.</summary>
    public float Gravity { get => gravity; set => gravity = value; }
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    /// <summary>Half-angle in degrees of the cone around the emitter's up axis (180 for all directions).</summary>
    public float SpreadAngle { get => spreadAngle; set => spreadAngle = Math.Clamp(value, 0f, 180f); }
    /// <summary>Particles start at random within this radius of the emitter.</summary>
    public float ShapeRadius { get => shapeRadius; set => shapeRadius = MathF.Max(0f, value); }
    public ParticleShape Shape { get => shape; set => shape = value; }
    /// <summary>Material of the particles (its colour tints theirs); null uses the world's unlit transparent white.</summary>
    public Material? Material { get => material; set => material = value; }

    /// <summary>Seed of the emitter's own random sequence (0: taken from the object), so runs repeat exactly.</summary>
    public int Seed { get => seed; set { seed = value; rng = value != 0 ? (uint)value : rng; } }

    public bool IsPlaying => playing;

    public int ParticleCount => alive;

    /// <summary>World box around the live particles.</summary>
    public Bounds ParticleBounds => bounds;

    public void Play()
    {
        EnsurePool();
        if (playing) return;
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        scaleDebt = 0f;
        lastPosition = Transform.Position;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count) => Emit(count, startColor, endColor);

    /// <summary>Emits particles that start in <paramref name="color"/> and fade to the end colour's alpha.</summary>
    public void Emit(int count, Rgba color) => Emit(count, color, color.WithAlpha(endColor.A));

    /// <summary>The share of a request that the quality's particle scale lets through; the fractions add up over calls, so a low scale thins bursts and streams alike.</summary>
    int Scaled(int count)
    {
        float scale = World?.Settings.ParticleScale ?? 1f;
        if (scale >= 1f || count <= 0) return count;
        float wanted = count * scale + scaleDebt;
        int n = (int)wanted;
        scaleDebt = wanted - n;
        return n;
    }

    void Emit(int count, Rgba from, Rgba to)
    {
        count = Scaled(count);
        EnsurePool();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float cosSpread = MathF.Cos(spreadAngle * MathUtil.Deg2Rad);
        for (int n = 0; n < count && alive < position.Length; n++)
        {
            int i = alive++;
            // A direction in the cone around +Y, then into the emitter's frame.
            float z = 1f - Next() * (1f - cosSpread);
            float phi = Next() * MathF.Tau;
            float rr = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = Vector3.Transform(new Vector3(rr * MathF.Cos(phi), z, rr * MathF.Sin(phi)), rot);
            var offset = shapeRadius > 0f ? InsideSphere() * shapeRadius : Vector3.Zero;
            position[i] = origin + offset;
            velocity[i] = dir * Lerp(speedMin, speedMax, Next());
            age[i] = 0f;
            life[i] = Lerp(lifetimeMin, lifetimeMax, Next());
            size[i] = Lerp(sizeMin, sizeMax, Next());
            spinAxis[i] = MathUtil.NormalizedOrZero(InsideSphere() + new Vector3(0f, 0.01f, 0f));
            spin[i] = Next() * MathF.Tau;
            fromColor[i] = from;
            toColor[i] = to;
        }
    }

    protected override void Awake()
    {
        rng = seed != 0 ? (uint)seed : (uint)(SceneObject.GetHashCode() | 1);
        EnsurePool();
    }

    protected override void OnEnable()
    {
        World = Scene.Host?.Rendering;
        World?.Add(this);
        if (playOnAwake && !playing) Play();
    }

    protected override void OnDisable()
    {
        World?.Remove(this);
        playing = false;
        alive = 0;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = new Vector3(0f, -G * gravity, 0f);
        float keep = MathF.Max(0f, 1f - drag * dt);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        for (int i = 0; i < alive;)
        {
            float a = age[i] + dt;
            if (a >= life[i])
            {
                int last = --alive;
                position[i] = position[last];
                velocity[i] = velocity[last];
                age[i] = age[last];
                life[i] = life[last];
                size[i] = size[last];
                spinAxis[i] = spinAxis[last];
                spin[i] = spin[last];
                fromColor[i] = fromColor[last];
                toColor[i] = toColor[last];
                continue;
            }
            age[i] = a;
            var v = (velocity[i] + g * dt) * keep;
            velocity[i] = v;
            var p = position[i] + v * dt;
            position[i] = p;
            spin[i] += dt * 4f;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            largest = MathF.Max(largest, size[i]);
            i++;
        }

        if (playing)
        {
            playTime += dt;
            var here = Transform.Position;
            emitDebt += rateOverTime * dt + rateOverDistance * Vector3.Distance(here, lastPosition);
            lastPosition = here;
            int n = (int)emitDebt;
            if (n > 0)
            {
                emitDebt -= n;
                int before = alive;
                Emit(n);
                for (int i = before; i < alive; i++)
                {
                    min = Vector3.Min(min, position[i]);
                    max = Vector3.Max(max, position[i]);
                    largest = MathF.Max(largest, size[i]);
                }
            }
            if (playTime >= duration)
            {
                if (loop)
                {
                    playTime -= duration;
                    Emit(burstCount);
                }
                else playing = false;
            }
        }
        bounds = alive == 0 ? default : Bounds.FromMinMax(min - new Vector3(largest), max + new Vector3(largest));
    }

    /// <summary>Adds one instance per live particle to <paramref name="batch"/>; returns how many.</summary>
    internal int AppendInstances(RenderBatch batch, in Matrix4x4 billboardRotation, Material mat)
    {
        var tint = mat.Color;
        var emission = mat.Emission;
        for (int i = 0; i < alive; i++)
        {
            float t = age[i] / life[i];
            float s = size[i] * (1f + (endSize - 1f) * t);
            var color = Rgba.Lerp(fromColor[i], toColor[i], t) * tint;
            Matrix4x4 m;
            if (shape == ParticleShape.Billboard)
            {
                m = billboardRotation;
                m.M11 *= s; m.M12 *= s; m.M13 *= s;
                m.M21 *= s; m.M22 *= s; m.M23 *= s;
                m.M31 *= s; m.M32 *= s; m.M33 *= s;
            }
            else m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromAxisAngle(spinAxis[i], spin[i]);
            m.Translation = position[i];
            batch.Add(m, color, emission);
        }
        return alive;
    }

    void EnsurePool()
    {
        if (position.Length != maxParticles) Allocate();
    }

    void Allocate()
    {
        int n = Math.Max(1, maxParticles);
        position = new Vector3[n];
        velocity = new Vector3[n];
        spinAxis = new Vector3[n];
        age = new float[n];
        life = new float[n];
        size = new float[n];
        spin = new float[n];
        fromColor = new Rgba[n];
        toColor = new Rgba[n];
        alive = Math.Min(alive, n);
    }

    float Next()
    {
        // xorshift32
        uint x = rng == 0 ? 0x9E3779B9u : rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
