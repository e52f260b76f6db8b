namespace Gobbla.Platform;

/// <summary>
/// The stable identity of an object within a level, so saved records can name it across runs. Generators give each
/// object they place one (<c>GENERATOR:INDEX</c>); authors may add it by hand. Saved ids are unique within a template:
/// the content loader reports duplicates.
/// </summary>
public sealed class SavedId : Component
{
    /// <summary>The id as text: for generated objects the generator's id and the object's index, "coins:12".</summary>
    public string value = "";

    /// <summary>An explicit number; 0 means the number is derived from <see cref="value"/>.</summary>
    public int number;

    public string Value => value;

    /// <summary>The id as a positive number: <see cref="number"/> when set, otherwise a stable hash of <see cref="value"/>.</summary>
    public int Number => number != 0 ? number : NumberOf(value);

    /// <summary>A stable positive number for an id text (FNV-1a, the same on every run and machine).</summary>
    public static int NumberOf(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        int n = (int)(hash & 0x7FFFFFFF);
        return n == 0 ? 1 : n;
    }
}
