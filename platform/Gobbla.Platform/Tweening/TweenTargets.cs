using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Anything with a colour that tweens can fade: UI images and labels, material instances, canvas groups.
/// The colour is RGBA with components from 0 to 1; fading changes only the alpha (W).
/// </summary>
public interface IColorTarget
{
    Vector4 Color { get; set; }
}

/// <summary>A UI element positioned by an anchored position (a rect transform), for anchored-position tweens.</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>Which components of a vector an axis tween writes.</summary>
[Flags]
public enum TweenAxes : byte
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
