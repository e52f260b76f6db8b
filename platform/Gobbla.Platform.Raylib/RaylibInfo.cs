/*
 * Holds this backend's name as a compile-time constant, visible only inside its assembly.
 */
namespace Gobbla.Platform.Raylib;

internal static class RaylibInfo
{
    public const string Name = "Gobbla.Platform.Raylib";
}
