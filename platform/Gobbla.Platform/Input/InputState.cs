namespace Gobbla.Platform;

/// <summary>Pointers, keys and the gamepad as the backend fed them for the current frame.</summary>
public sealed class InputState
{
}
