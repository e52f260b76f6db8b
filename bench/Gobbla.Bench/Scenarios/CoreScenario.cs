/*
 * Fills a scene with three kinds of load, then steps the host frame by frame and times each step.
 * Ticker exercises the per-frame and per-step hooks, RoutineOwner the routines and BenchTweens the
 * tweens. The objects are made before the first frame, so the samples leave out the cost of
 * setting up, and the first 120 frames run without being counted.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Bench.Scenarios;

/// <summary>
/// The engine layer's own per-frame cost: 10,000 components with per-frame and per-step hooks,
/// 2,000 running tweens and 1,000 routines, for 600 frames on the headless host.
/// </summary>
public sealed class CoreScenario : IScenario
{
    public string Name => "core";

    public string Description => "10,000 ticking components, 2,000 tweens, 1,000 routines; frame time and allocations";

    sealed class Ticker : Behaviour
    {
        public float Accumulated;
        public int Steps;
        protected override void Update() => Accumulated += Time.DeltaTime;
        protected override void FixedUpdate() => Steps++;
    }

    sealed class RoutineOwner : Behaviour
    {
        /// <summary>
        /// Shared by the owners, so the loop does not create a wait object each time round.
        /// </summary>
        static readonly WaitForSeconds Short = new(0.05f);
        public int Resumes;

        public IEnumerator Loop()
        {
            while (true)
            {
                Resumes++;
                yield return null;
                yield return Short;
            }
        }
    }

    public int Run(string[] args)
    {
        const int frames = 600, warmup = 120;
        const float dt = 1f / 60f;
        var host = new Host();
        var scene = host.Scene;
        for (int i = 0; i < 10_000; i++)
        {
            var o = scene.CreateObject("ticker");
            // A grid of 100 by 100: i / 100 is a whole-number division, so i = 1234 stands at x
            // 34, z 12.
            o.Transform.Position = new Vector3(i % 100, 0, i / 100);
            o.AddComponent<Ticker>();
        }
        for (int i = 0; i < 1_000; i++)
        {
            var owner = scene.CreateObject("routine").AddComponent<RoutineOwner>();
            owner.StartRoutine(owner.Loop());
        }
        var tweened = new List<Transform>();
        for (int i = 0; i < 2_000; i++) tweened.Add(scene.CreateObject("tweened").Transform);
        BenchTweens.Start(host, tweened);

        var samples = new List<double>(frames);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            // Read before the watch starts and again after it stops, so the reading is not timed.
            // It counts this thread's allocations only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(dt);
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (f < warmup) continue;
            samples.Add(sw.Elapsed.TotalMilliseconds);
            allocated += after - before;
        }
        Report.Figure("meanFrameMs", samples.Average());
        Report.Figure("p99FrameMs", Report.Percentile(samples, 99));
        Report.Figure("activeTweens", BenchTweens.Active(host));
        // The cast keeps the fraction: 900 bytes over 600 frames print as 1.5, not 1.
        Report.Figure("bytesPerFrame", (double)allocated / frames, "0.##");
        return 0;
    }
}
