namespace Gobbla.Platform;

/// <summary>
/// A reference to a content file by its path under the content folder ("levels/level1.json"), loaded on demand.
/// Authored as a path text or <c>{"asset": "path"}</c>. A reference is an object of its own: the game tells
/// references apart by identity, so two authored references to one path are two references.
/// </summary>
public sealed class AssetReference
{
    public AssetReference() { }

    public AssetReference(string? path) => Path = path;

    public string? Path { get; set; }

    /// <summary>Whether the reference names a file.</summary>
    public bool IsSet => !string.IsNullOrEmpty(Path);

    public override string ToString() => Path ?? "(none)";
}
