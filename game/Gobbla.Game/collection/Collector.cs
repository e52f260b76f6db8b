using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>The part of the ball that picks objects up; triggers tell the ball from other colliders by it.</summary>
public class Collector : Behaviour
{
}
