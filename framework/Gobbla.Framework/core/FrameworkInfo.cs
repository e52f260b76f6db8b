/*
 * Holds the framework's name as a compile-time constant visible only inside its assembly.
 */
namespace Gobbla.Framework;

internal static class FrameworkInfo
{
    public const string Name = "Gobbla.Framework";
}
