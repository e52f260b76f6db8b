using Gobbla.Platform;

namespace Gobbla.Player;

/// <summary>Saved ids for objects a level makes while it plays (fragments, objects along a path, copies), stable between runs.</summary>
public static class SavedIds
{
    /// <summary>The id of the <paramref name="index"/>-th object of <paramref name="role"/> made by the object of saved id <paramref name="ownerId"/>.</summary>
    public static int Derive(int ownerId, string role, int index) =>
        SavedId.NumberOf(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ownerId}:{role}:{index}"));
}
