/*
 * Gives each target one looping tween, its kind picked by the target's index, so that the load
 * stays level while the core scenario measures its frames.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Bench.Scenarios;

/// <summary>Starts the core scenario's endless tweens: moves, scales and punches, yoyo and restart loops.</summary>
internal static class BenchTweens
{
    public static void Start(Host host, List<Transform> targets)
    {
        host.Tweens.SetCapacity(2500, 250);
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            switch (i % 3)
            {
                case 0:
                    // The duration runs from 1.0 to 1.6 with the index (i = 9 gives 1.2), so the
                    // moves do not all turn round together.
                    t.DoMove(new Vector3(i, 5, 0), 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.DoScale(new Vector3(2, 2, 2), 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
                    break;
                default:
                    t.DoPunchPosition(Vector3.UnitY, 0.8f).SetLoops(-1, LoopType.Restart);
                    break;
            }
        }
    }

    public static int Active(Host host) => host.Tweens.ActiveTweenCount;
}
