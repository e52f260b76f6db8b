/*
 * Exercises ContentLibrary.LoadAsync and the handle it returns against a temporary folder holding
 * one level template and one asset. The nested Loader behaviour yields a handle inside a routine
 * and writes frame numbers to a journal, which shows on which frame the routine goes on. The other
 * tests call the library without running frames, so they see what a handle holds as soon as it is
 * returned, for a file that exists and for one that does not.
 */
using System.Collections;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

public class LoadHandleTests
{
    sealed class Loader : Behaviour
    {
        public ContentLibrary Library = null!;
        public AssetReference Reference = new();
        public List<string> Journal = new();
        public SceneObject? Spawned;

        public IEnumerator LoadAndSpawn()
        {
            var handle = Library.LoadAsync(Reference);
            Journal.Add($"asked {Time.FrameCount}");
            yield return handle;
            Journal.Add($"loaded {Time.FrameCount} {handle.Succeeded}");
            Spawned = Scene.Instantiate(handle.Template!);
        }
    }

    static TempFolder Folder() => ContentFixture.Folder(new Dictionary<string, string>
    {
        ["levels/level1.json"] = """{"name": "Level1", "components": [{"type": "FxSpinner", "fields": {"speed": 2}}]}""",
        ["assets/gem.json"] = """{"type": "FxKind", "fields": {"title": "Gem"}}""",
    });

    [Fact]
    public void ARoutineWaitsForTheLoadAndClonesTheTemplate()
    {
        using var folder = Folder();
        var host = new Host();
        var library = ContentFixture.Library(folder, host.Scene);
        var loader = host.Scene.CreateObject("Loader").AddComponent<Loader>();
        loader.Library = library;
        loader.Reference = new AssetReference("levels/level1.json");

        host.RunFrames(1);
        loader.StartRoutine(loader.LoadAndSpawn());
        // The routine runs up to its first yield inside StartRoutine, so the entry is there before
        // another frame runs. The yield then costs one frame, and the rest is journalled in frame
        // 2.
        Assert.Equal(["asked 1"], loader.Journal);
        host.RunFrames(1);

        Assert.Equal(["asked 1", "loaded 2 True"], loader.Journal);
        Assert.Equal("Level1(Clone)", loader.Spawned!.Name);
        Assert.Equal(2f, loader.Spawned.GetComponent<FxSpinner>()!.speed);
        Assert.Equal(1, loader.Spawned.GetComponent<FxSpinner>()!.awakened);
    }

    [Fact]
    public void EachReferenceIsLoadedOncePerRun()
    {
        using var folder = Folder();
        var library = ContentFixture.Library(folder);
        var level = new AssetReference("levels/level1.json");
        Assert.False(library.IsLoaded(level));

        var first = library.LoadAsync(level);
        Assert.True(first.IsDone);
        Assert.True(library.IsLoaded(level));
        // The path is normalised before the lookup, so the spelling with "./" finds the same
        // handle and the template count stays at 1.
        Assert.Same(first, library.LoadAsync(new AssetReference("levels/./level1.json")));
        Assert.Same(first.Template, library.LoadTemplate("levels/level1.json"));
        Assert.Equal(1, library.TemplateCount);

        var gem = library.LoadAsync(new AssetReference("assets/gem.json"));
        Assert.Equal("Gem", gem.Get<FxKind>()!.title);
        Assert.Same(gem.Result, library.LoadAsset<FxKind>("assets/gem.json"));
        Assert.Same(first.Template!.GetComponent<FxSpinner>(), first.Get<FxSpinner>());

        ContentLoad? seen = null;
        // A handler added after completion is called during the subscription itself, with no frame
        // run in between.
        first.Completed += h => seen = h;
        Assert.Same(first, seen);
    }

    [Fact]
    public void AMissingFileCompletesEmptyWithAProblem()
    {
        using var folder = Folder();
        var library = ContentFixture.Library(folder);
        var handle = library.LoadAsync(new AssetReference("levels/nope.json"));
        // A failed load still completes, so a routine waiting on it would go on and must check
        // Succeeded before using the template.
        Assert.True(handle.IsDone);
        Assert.False(handle.Succeeded);
        Assert.Equal("levels/nope.json: the file does not exist", Assert.Single(library.Problems).ToString());
    }
}
