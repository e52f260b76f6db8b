/*
 * Runs particle emitters and a trail on a bare host at 60 frames a second and checks counts,
 * bounds, queued batches and ages. The emitter tests first stop and clear the emitter, then set it
 * up and either emit a burst or play it, so the counts come from the test's own settings. Expected
 * numbers follow from frames × Dt, so changing a frame count means working out the lifetimes
 * again.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Rendering;

public class EffectsTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void ABurstLivesItsLifetimeAndStaysWithinThePool()
    {
        var host = new Host();
        var e = host.Scene.CreateObject("Burst").AddComponent<ParticleEmitter>();
        e.Stop(clear: true);
        e.MaxParticles = 50;
        e.Lifetime = (0.5f, 1f);
        e.Emit(80);
        // The pool holds 50, so 30 of the 80 requested particles are never made.
        Assert.Equal(50, e.ParticleCount);

        host.RunFrames(25, Dt); // 0.42 s: nobody has died yet
        Assert.Equal(50, e.ParticleCount);
        // 65 frames in all are about 1.08 s, just past the longest life of 1 s.
        host.RunFrames(40, Dt); // past the longest life
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ALoopingEmitterStreamsAtItsRateAndFallsWithGravity()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("Fountain");
        var e = obj.AddComponent<ParticleEmitter>();
        e.Stop(clear: true);
        e.RateOverTime = 30f;
        // Lives of 10 s outlast the run, so the count is simply what was emitted: 30 a second for
        // one second, give or take one.
        e.Lifetime = (10f, 10f);
        e.Speed = (0f, 0f);
        e.Gravity = 1f;
        e.Seed = 3;
        e.Play();
        host.RunFrames(60, Dt);
        Assert.InRange(e.ParticleCount, 29, 31);
        // Free fall over one second is about 4.9 units, so a gravity of 1 means normal gravity and
        // not 1 unit per second squared.
        Assert.True(e.ParticleBounds.Min.Y < -4f); // the oldest fell for about a second
        Assert.True(e.ParticleBounds.Max.Y <= 0.5f);
    }

    [Fact]
    public void ParticlesAreQueuedAsBillboardsFacingTheCamera()
    {
        var host = new Host();
        var cam = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var e = host.Scene.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        e.Transform.Position = new Vector3(10f, 0f, 0f);
        e.Stop(clear: true);
        e.Size = (0.5f, 0.5f);
        e.EndSize = 1f;
        e.Emit(5);
        host.Frame(Dt);
        var queue = new RenderQueue();
        host.Rendering.BuildQueue(cam, queue);
        var batch = Assert.Single(queue.ParticleBatches);
        Assert.Equal(5, batch.Count);
        Assert.Same(Mesh.Primitive(PrimitiveType.Quad), batch.Mesh);
        // The quad faces −Z in its own space; turned with the camera it faces back toward the camera (−X here).
        var facing = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, batch.Worlds[0]));
        Assert.True(Vector3.Dot(facing, -Vector3.UnitX) > 0.999f);
        // The length of the transformed X axis is the quad's width in the world.
        Assert.Equal(0.5f, Vector3.TransformNormal(Vector3.UnitX, batch.Worlds[0]).Length(), 1e-3f);
    }

    [Fact]
    public void TrailKeepsPointsForItsTimeAndFades()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("Runner");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        for (int i = 0; i < 30; i++)
        {
            // Each move of 0.2 exceeds the minimum distance of 0.1, so no frame is skipped for
            // being too close to the last point.
            obj.Transform.Position = new Vector3(0f, 0f, i * 0.2f);
            host.Frame(Dt);
        }
        // 0.5 s at 60 frames a second is 30 frames; points older than that have gone.
        Assert.InRange(trail.PointCount, 28, 31);
        // Index 0 is the newest point and the last index the oldest, which is nearly at the end of
        // its time.
        Assert.Equal(obj.Transform.Position, trail.GetPoint(0));
        Assert.True(trail.GetAge01(trail.PointCount - 1) > 0.9f);
        Assert.Equal(0.5f, trail.WidthAt(0.5f), 1e-5f);

        trail.Emitting = false;
        // 40 frames are about 0.67 s, longer than the 0.5 s a point lasts, and no new ones are
        // added.
        host.RunFrames(40, Dt);
        Assert.Equal(0, trail.PointCount);
    }
}
