/*
 * Finds the scenarios by reflection, so a new class with a parameterless constructor that
 * implements IScenario is listed and can be run without being registered. The first argument picks
 * one by its exact name, the rest go to its Run, and what that returns becomes the exit code.
 */
using System.Reflection;
using Gobbla.Bench;

// Runs one named benchmark scenario and prints one "name: value" line per figure.
var scenarios = typeof(IScenario).Assembly.GetTypes()
    .Where(t => typeof(IScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IScenario)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Gobbla.Bench -- NAME [options]");
    Console.WriteLine("scenarios:");
    foreach (var s in scenarios) Console.WriteLine($"  {s.Name,-10} {s.Description}");
    // Help that was asked for is a success; a missing name is a usage error.
    return args.Length == 0 ? 2 : 0;
}

var scenario = scenarios.FirstOrDefault(s => s.Name == args[0]);
if (scenario == null)
{
    Console.Error.WriteLine($"unknown scenario \"{args[0]}\"; known: {string.Join(", ", scenarios.Select(s => s.Name))}");
    return 2;
}
return scenario.Run(args.Skip(1).ToArray());

namespace Gobbla.Bench
{
    /// <summary>A benchmark scenario; it prints its own figures as "name: value" lines and returns an exit code.</summary>
    public interface IScenario
    {
        string Name { get; }
        string Description { get; }
        int Run(string[] args);
    }

    public static class Report
    {
        public static void Figure(string name, double value, string format = "0.###") =>
            Console.WriteLine($"{name}: {value.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}");

        /// <summary>
        /// Nearest rank: 600 samples and p = 99 give index 594 - 1 = 593, the 594th smallest. The
        /// clamp catches p = 0, which would give -1. Sorting goes into a new list, so the caller's
        /// order stays.
        /// </summary>
        public static double Percentile(List<double> samples, double p)
        {
            if (samples.Count == 0) return 0;
            var sorted = samples.OrderBy(x => x).ToList();
            int i = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
        }
    }
}
