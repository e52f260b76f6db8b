/*
 * Checks how coroutine-style routines advance inside a host that is stepped by hand. Each test
 * gets a new host and an Owner component from Make, starts iterators on that owner, then drives
 * time with Frame or RunFrames and reads counters or a log filled in by the iterator bodies.
 * StartRoutine itself runs the first segment, so effects show before any frame has passed. The
 * expected values depend on exact frame counts, so adding or removing a frame call changes what
 * the later asserts should see.
 */
using System.Collections;
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class RoutineTests
{
    sealed class Owner : Behaviour
    {
        public readonly List<string> Events = new();
        public int FixedSteps;
        /// <summary>
        /// Counts physics steps, so a routine can log how many had run by the time it resumed.
        /// </summary>
        protected override void FixedUpdate() => FixedSteps++;
    }

    static (Host host, Owner owner) Make()
    {
        var host = new Host();
        var owner = host.Scene.CreateObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void FirstSegmentRunsAtOnceAndFrameWaitsResumeOncePerFrame()
    {
        var (host, owner) = Make();
        int segments = 0;
        IEnumerator Body()
        {
            segments++;
            yield return null;
            segments++;
            yield return null;
            segments++;
        }
        var r = owner.StartRoutine(Body());
        Assert.Equal(1, segments);
        host.Frame(0.1f);
        Assert.Equal(2, segments);
        host.Frame(0.1f);
        Assert.Equal(3, segments);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// WaitForSeconds divides by the time scale: 1.5 s at scale 0.5 fires after 3.0 real seconds.
    /// The hundred frames of 0.05 s cover 5 s, enough for the longest row, and firedAt stays -1 if
    /// the wait never ends.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.5f, false, 1.5f)]
    [InlineData(0.5f, 1.5f, false, 3.0f)]
    [InlineData(0.5f, 1.5f, true, 1.5f)]
    [InlineData(0.0f, 0.5f, true, 0.5f)]
    public void SecondWaitsFollowTheTimeScaleUnlessReal(float timeScale, float wait, bool real, float expectedRealSeconds)
    {
        var (host, owner) = Make();
        host.Clock.TimeScale = timeScale;
        double firedAt = -1;
        IEnumerator Body()
        {
            yield return real ? new WaitForSecondsRealtime(wait) : new WaitForSeconds(wait);
            firedAt = host.Clock.UnscaledTime;
        }
        owner.StartRoutine(Body());
        host.RunFrames(100, 0.05f);
        Assert.Equal(expectedRealSeconds, firedAt, 3);
    }

    [Fact]
    public void StepWaitsResumeAfterEachPhysicsStepAndConditionsAndNestedRoutinesChain()
    {
        var (host, owner) = Make();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Body()
        {
            yield return WaitForFixedUpdate.Instance;
            // Logging 1 here shows that the resume came after FixedUpdate had run in the same
            // frame, not before it.
            log.Add($"step {owner.FixedSteps}");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after inner");
            var other = owner.StartRoutine(Inner());
            yield return other;
            log.Add("after other");
        }
        owner.StartRoutine(Body());
        host.Frame(0.02f);
        Assert.Equal(new[] { "step 1" }, log);
        // The flag is still false, so three more frames must leave the routine parked at
        // WaitUntil.
        host.RunFrames(3, 0.02f);
        Assert.Equal(new[] { "step 1" }, log);
        flag = true;
        host.RunFrames(5, 0.02f);
        Assert.Equal(new[] { "step 1", "flag", "inner", "inner done", "after inner", "inner", "inner done", "after other" }, log);
    }

    [Fact]
    public void StoppingByHandleOrByIteratorOrByDestroyingTheOwnerEndsRoutines()
    {
        var (host, owner) = Make();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        var ra = owner.StartRoutine(Count(() => a++));
        var bodyB = Count(() => b++);
        owner.StartRoutine(bodyB);
        var other = host.Scene.CreateObject("other").AddComponent<Owner>();
        other.StartRoutine(Count(() => c++));
        // Each counter ticks once on start and once in each of two frames, giving 3.
        host.RunFrames(2);
        owner.StopRoutine(ra);
        owner.StopRoutine(bodyB);
        // Destroying takes effect only at the end of the next frame, so c still gets one more tick
        // and ends at 4, while a and b stop at 3.
        host.Scene.Destroy(other.SceneObject);
        host.RunFrames(3);
        Assert.Equal((3, 3, 4), (a, b, c));
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStopsWithoutBreakingTheFrame()
    {
        var (host, owner) = Make();
        using var log = Log.Capture();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = owner.StartRoutine(Bad());
        // The throw comes in frame 1, on the first resume; the clock reaching 3 shows that later
        // frames still ran.
        host.RunFrames(3);
        Assert.True(r.IsDone);
        Assert.Single(log.Errors, e => e.Contains("boom"));
        Assert.Equal(3, host.Clock.FrameCount);
    }
}
