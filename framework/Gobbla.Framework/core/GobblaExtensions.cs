namespace VeltranLib;

/// <summary>
/// The game's helpers over widgets and colliders: the alpha of an image and the centre of a collider.
/// They are added here together with the image and collider types they work on.
/// </summary>
public static class GobblaExtensions
{
}
