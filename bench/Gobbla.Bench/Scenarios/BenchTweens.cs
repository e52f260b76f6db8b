using Gobbla.Platform;

namespace Gobbla.Bench.Scenarios;

/// <summary>Starts the core scenario's looping tweens.</summary>
internal static class BenchTweens
{
    public static void Start(Host host, List<Transform> targets)
    {
    }

    public static int Active(Host host) => 0;
}
