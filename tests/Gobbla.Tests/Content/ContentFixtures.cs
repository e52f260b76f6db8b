using System.Numerics;
using System.Text.Json;
using Gobbla.Platform;

namespace Gobbla.Tests.Content;

// Types the content tests author. Names carry an Fx prefix so they never clash with the game's own types.

public enum FxSize { Small, Medium, Large }

[Flags]
public enum FxKinds { None = 0, Coin = 1, Gem = 2 }

public sealed class FxStage
{
    public float radius;
    public int experience;
}

public struct FxRange
{
    public float min;
    public float max;
}

/// <summary>A colour-like type the engine does not know: it is read through a registered converter from "#rrggbb".</summary>
public readonly record struct FxTint(float R, float G, float B);

public interface IFxEffect { }

public sealed class FxGlow : IFxEffect
{
    public float strength;
}

public sealed class FxKind : ISharedAsset
{
    public string title = "";
}

public sealed class FxSettings : ISharedAsset
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string text = "";
    public char letter;
    public FxSize size;
    public FxKinds kinds;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rotation;
    public FxTint tint;
    public int[] numbers = [];
    public List<string> names = new();
    public FxStage stage = new();
    public FxStage[] stages = [];
    public FxRange range;
    public IFxEffect? effect;
    public FxKind? kind;
    public List<FxKind> kindList = new();
    public FxSettings? self;
    public AssetReference level = new();
    public SceneObject? prefab;
    public FxPickup? pickupPrefab;
    public int? maybe;
    [EditorField] float hidden = -1;
    public float Hidden => hidden;
}

public sealed class FxSpinner : Behaviour
{
    public float speed;
    public int other;
    public Transform? pivot;
    public FxSpinner? partner;
    public SceneObject? target;
    public FxKind? kind;
    public FxStage stage = new();
    public IFxEffect? effect;
    [NonSerialized] public int awakened;

    protected override void Awake() => awakened++;
}

public sealed class FxPickup : Behaviour
{
    public int savedIDOnLevel;
    public string savedName = "";
    public int stage;
    public FxKind? data;
    public FxStage info = new();
    public FxRange range;
    public SceneObject? home;
}

public sealed class FxHolder : Behaviour
{
    public List<FxPickup> items = new();
    public SceneObject? spawn;
    public FxPickup? first;
}

/// <summary>Registers the fixture types (once) and writes content folders for the tests.</summary>
public static class ContentFixture
{
    static ContentFixture()
    {
        ContentTypes.Register(typeof(ContentFixture).Assembly, t => t.Namespace == typeof(ContentFixture).Namespace);
        ContentConverters.Register(typeof(FxTint), (v, c) =>
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is ['#', _, _, _, _, _, _] hex
                && int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb))
                return new FxTint((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f);
            return c.Fail("expected a colour \"#rrggbb\"");
        });
    }

    /// <summary>A temporary content folder holding <paramref name="files"/> (path to JSON text).</summary>
    public static TempFolder Folder(IEnumerable<KeyValuePair<string, string>> files)
    {
        Ensure();
        var folder = new TempFolder();
        foreach (var (path, text) in files) folder.Write(path, text);
        return folder;
    }

    public static void Ensure() { }

    /// <summary>A library over the folder, on a scene of its own, that keeps its problems out of the log.</summary>
    public static ContentLibrary Library(TempFolder folder, Scene? scene = null)
    {
        Ensure();
        return new ContentLibrary(folder.Path, scene ?? new Scene(new Clock())) { LogProblems = false };
    }
}
