/*
 * Checks ObjectPool, which hands out copies of a template and keeps returned ones for reuse. Spawn
 * takes an idle copy or makes a new one under a container object named after the template, and
 * Despawn deactivates the copy and moves it back there. The pool must be set up on a scene before
 * the first spawn, which the constructor does for each test. Destroying takes effect at the end of
 * a frame, so tests run one where that matters.
 */
using System.Numerics;
using Gobbla.Platform;
using QuillonPool;

namespace Gobbla.Tests.Framework;

public sealed class PoolTests : IDisposable
{
    readonly LogCapture log = Log.Capture();
    readonly Host host = new();
    readonly SceneObject template;

    /// <summary>
    /// ObjectPool is reached through static members, so each test ties it to its own new scene. The
    /// template gets a position other than zero to show whether spawning without a pose keeps it.
    /// </summary>
    public PoolTests()
    {
        ObjectPool.Setup(host.Scene);
        template = host.Scene.CreateTemplate("Coin");
        template.Transform.Position = new Vector3(0, 5, 0);
        template.AddComponent<Spin>();
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Counts activations, which tells a reused instance from one that was merely moved.
    /// </summary>
    sealed class Spin : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void SetupCreatesTheRootObject()
    {
        Assert.Contains(host.Scene.Roots, r => r.Name == "QuillonPool" && r.GetComponent<ObjectPool>() == ObjectPool.Instance);
    }

    [Fact]
    public void ADespawnedInstanceComesBackActiveAtTheNewPose()
    {
        var first = ObjectPool.Spawn(template);
        var container = host.Scene.Roots.Single(r => r.Name == "Pool for [Coin]");
        var pooled = first.GetComponent<PooledObject>()!;
        Assert.Same(template.Transform, pooled.Template);
        Assert.Same(container.Transform, first.Transform.Parent);
        // Without a pose the instance takes that of the template.
        Assert.Equal(new Vector3(0, 5, 0), first.Transform.Position);

        ObjectPool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(container.Transform, first.Transform.Parent);

        var parent = host.Scene.CreateObject("hud").Transform;
        var rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        var again = ObjectPool.Spawn(template, new Vector3(7, 0, 0), rotation, parent);

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(7, 0, 0), again.Transform.Position);
        // One activation on the first spawn and one on reuse, so OnEnable can serve as the hook
        // for resetting state.
        Assert.Equal(2, again.GetComponent<Spin>()!.Enables);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheLastReturnedInstanceIsReusedFirst()
    {
        var spawned = Enumerable.Range(0, 3).Select(_ => ObjectPool.Spawn(template.GetComponent<Spin>()!)).ToArray();
        Assert.Equal(3, spawned.Distinct().Count());

        foreach (var s in spawned) ObjectPool.Despawn(s);

        // Idle instances are taken back like a stack: after returning 0, 1, 2 the next spawn gives
        // 2.
        Assert.Same(spawned[2], ObjectPool.Spawn(template.GetComponent<Spin>()!));
    }

    [Fact]
    public void DestroyedIdleInstancesAreSkipped()
    {
        var a = ObjectPool.Spawn(template);
        var b = ObjectPool.Spawn(template);
        ObjectPool.Despawn(a);
        ObjectPool.Despawn(b);
        // This one was returned last and is next in line, so the spawn has to pass over it and
        // then over the other.
        host.Scene.Destroy(b);
        host.RunFrames(1);
        host.Scene.Destroy(a); // asked for, not yet done: it goes at the end of this frame, so it is not handed out

        var fresh = ObjectPool.Spawn(template);

        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.NotNull(fresh.GetComponent<PooledObject>());
    }

    [Fact]
    public void ReturningAnInstanceTwiceDoesNotLetTwoSpawnsShareIt()
    {
        var coin = ObjectPool.Spawn(template);
        ObjectPool.Despawn(coin);
        // The second return must not add another idle entry, or the two spawns below would receive
        // the same object.
        ObjectPool.Despawn(coin);

        Assert.NotSame(ObjectPool.Spawn(template), ObjectPool.Spawn(template));
    }

    [Fact]
    public void TemplateObjectAndItsTransformShareAPoolAndAnotherComponentHasItsOwn()
    {
        var byObject = ObjectPool.Spawn(template);
        ObjectPool.Despawn(byObject);
        var byTransform = ObjectPool.Spawn(template.Transform);
        var byComponent = ObjectPool.Spawn(template.GetComponent<Spin>()!);

        // An object and its transform lead to the same pool. A pool for another component is
        // separate, though its container has the same name, so the name does not identify a pool.
        Assert.Same(byObject.Transform, byTransform);
        Assert.NotSame(byObject, byComponent.SceneObject);
        Assert.Equal(2, host.Scene.Roots.Count(r => r.Name == "Pool for [Coin]"));
    }

    [Fact]
    public void DespawningWhatThePoolDidNotMakeIsLoggedAndDestroys()
    {
        var stray = host.Scene.CreateObject("Stray");

        // A stray object is logged and then destroyed at the end of the frame; null is only
        // logged.
        ObjectPool.Despawn(stray);
        ObjectPool.Despawn((SceneObject?)null);

        Assert.Equal(["Stray was not spawned by ObjectPool! Destroying...", "Attempt to despawn a null SceneObject."], log.Errors);
        host.RunFrames(1);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void DestroyingThePoolDestroysEveryInstanceAndSilencesDespawns()
    {
        var idle = ObjectPool.Spawn(template);
        ObjectPool.Despawn(idle);
        var handedOut = ObjectPool.Spawn(template.GetComponent<Spin>()!, new Vector3(1, 0, 0));
        var stray = host.Scene.CreateObject("Stray");

        host.Scene.Destroy(ObjectPool.Instance!.SceneObject);
        host.RunFrames(1);
        // With the pool gone, the call neither logs nor destroys the stray object, so despawns
        // during scene teardown stay quiet.
        ObjectPool.Despawn(stray);
        host.RunFrames(1);

        Assert.True(ObjectPool.IsPoolDestroyed);
        Assert.True(idle.IsDestroyed);
        // Instances still in use are destroyed along with the idle ones.
        Assert.True(handedOut.IsDestroyed);
        Assert.DoesNotContain(host.Scene.Roots, r => r.Name.StartsWith("Pool for ["));
        Assert.False(stray.IsDestroyed);
        Assert.Empty(log.Entries);
    }
}
