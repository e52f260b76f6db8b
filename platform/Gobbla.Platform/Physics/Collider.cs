namespace Gobbla.Platform;

/// <summary>A collision shape on a scene object. The physics layer fills this in.</summary>
public abstract class Collider : Behaviour
{
}

/// <summary>A contact between two colliders, handed to collision callbacks.</summary>
public sealed class Collision
{
}
