namespace Gobbla.Platform;

/// <summary>An asset whose id keys a record of its own in the save store, so content must give it one no other such asset has.</summary>
public interface IUniqueIdAsset : ISharedAsset
{
    string Id { get; }

    /// <summary>The field that holds the id, for messages.</summary>
    string IdField { get; }
}

/// <summary>What a check of a content folder found: every problem, and how much content loaded.</summary>
public sealed record ContentCheckResult(IReadOnlyList<ContentProblem> Problems, int Files, int Assets, int Templates)
{
    /// <summary>How many template objects the check built, in all its templates.</summary>
    public int SceneObjects { get; init; }

    /// <summary>What the check warns of: content that loads, and probably does not mean what it says.</summary>
    public IReadOnlyList<ContentProblem> Warnings { get; init; } = [];

    /// <summary>0 when the content is sound, 1 when anything is wrong.</summary>
    public int ExitCode => Problems.Count == 0 ? 0 : 1;

    /// <summary>One line per problem, then one line of counts.</summary>
    public IReadOnlyList<string> Lines =>
    [
        .. Problems.Select(p => p.ToString()),
        .. Warnings.Select(w => "warning: " + w),
        $"{(Problems.Count == 0 ? "content is sound" : $"{Problems.Count} problem{(Problems.Count == 1 ? "" : "s")}")}: {Files} file{(Files == 1 ? "" : "s")}, {Assets} asset{(Assets == 1 ? "" : "s")}, {Templates} template{(Templates == 1 ? "" : "s")}",
    ];
}

/// <summary>
/// Loads every content file of a folder, as the game would, and reports every problem at once. A template that would
/// make too many objects is refused before it is built, here as in the game, so a check stays quick and small
/// whatever the content asks for.
/// </summary>
public static partial class ContentChecker
{
    /// <summary>The template the game starts from: a content folder without it cannot be played.</summary>
    public const string EntryFile = "entry.json";

    public static ContentCheckResult Check(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
            return new ContentCheckResult([new ContentProblem(contentRoot, "", "", "the content folder does not exist")], 0, 0, 0);
        var scene = new Scene(new Clock());
        var library = new ContentLibrary(contentRoot, scene) { LogProblems = false };
        var paths = Directory.EnumerateFiles(library.Root, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(library.Root, p).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (!paths.Contains(EntryFile)) library.Report(new ContentProblem(EntryFile, "", "", "the file does not exist: the game starts from it"));
        // ids of assets that key a saved record: the first file to use an id keeps it
        var idOwners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var loaded = library.Load(path);
            if (loaded is IUniqueIdAsset asset) CheckId(library, idOwners, path, asset);
            else if (loaded is SceneObject template) CheckTemplate(library, path, template);
        }
        foreach (var path in paths)
            if (library.Load(path) is SceneObject template) PlacementCheck.Run(library, path, template);
        return new ContentCheckResult(library.Problems.ToList(), paths.Count, library.AssetCount, library.TemplateCount)
        {
            SceneObjects = scene.Templates.Sum(CountObjects),
            Warnings = library.Warnings.ToList(),
        };
    }

    static void CheckId(ContentLibrary library, Dictionary<string, string> idOwners, string path, IUniqueIdAsset asset)
    {
        if (string.IsNullOrEmpty(asset.Id))
            library.Report(new ContentProblem(path, "", asset.IdField, "the asset has no id, so its progress is never saved"));
        else if (idOwners.TryGetValue(asset.Id, out var owner))
            library.Report(new ContentProblem(path, "", asset.IdField, $"the id \"{asset.Id}\" is also the id of {owner}: each needs its own, or one's saved progress overwrites the other's"));
        else idOwners.Add(asset.Id, path);
    }

    static int CountObjects(SceneObject obj)
    {
        int n = 1;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i).SceneObject);
        return n;
    }
}
