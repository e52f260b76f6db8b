namespace Gobbla.Platform;

/// <summary>
/// A reference to a content file by its path under the content folder ("levels/level1.json"), loaded on demand
/// through <see cref="ContentLibrary.LoadAsync"/>. Authored as a path text or <c>{"asset": "path"}</c>.
/// A plain value: copying it copies the path, and two references to one path are equal.
/// </summary>
public readonly record struct AssetReference(string? Path)
{
    /// <summary>Whether the reference names a file.</summary>
    public bool IsSet => !string.IsNullOrEmpty(Path);

    public override string ToString() => Path ?? "(none)";
}
