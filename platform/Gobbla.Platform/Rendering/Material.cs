namespace Gobbla.Platform;

/// <summary>How a material's surface is combined with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Writes depth and covers what is behind.</summary>
    Opaque,
    /// <summary>Alpha-blended (source alpha, one minus source alpha), no depth writes, drawn after opaque surfaces from back to front.</summary>
    Transparent,
}

/// <summary>
/// The look of a surface: colour, optional texture, emission, lighting and blending.
/// A shared asset: renderers that take it as their shared material all change together.
/// A renderer's <see cref="MeshRenderer.Material"/> gives it its own copy on first use.
/// </summary>
public sealed class Material : ISharedAsset
{
    static int nextId;

    [EditorField] Rgba color = Rgba.White;
    [EditorField] Rgba emission = Rgba.Black;
    [EditorField] string? texturePath;
    [EditorField] BlendMode mode;
    [EditorField] bool lit = true;

    public Material()
    {
        Id = Interlocked.Increment(ref nextId);
        Name = "Material";
    }

    public Material(string name, Rgba color, BlendMode mode = BlendMode.Opaque) : this()
    {
        Name = name;
        this.color = color;
        this.mode = mode;
    }

    /// <summary>A copy of <paramref name="source"/> with every setting; the copy is a new asset.</summary>
    public Material(Material source) : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        color = source.color;
        emission = source.emission;
        texturePath = source.texturePath;
        mode = source.mode;
        lit = source.lit;
    }

    /// <summary>Unique per material in this process.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Counts changes to any setting.</summary>
    public int Version { get; private set; }

    /// <summary>Main colour; its alpha is used in <see cref="BlendMode.Transparent"/> mode.</summary>
    public Rgba Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>The main colour's alpha.</summary>
    public float Alpha
    {
        get => color.A;
        set => Color = color.WithAlpha(value);
    }

    /// <summary>Light the surface gives off by itself, added after lighting (black for none).</summary>
    public Rgba Emission
    {
        get => emission;
        set { emission = value; Version++; }
    }

    /// <summary>Image multiplied with the colour, relative to the content folder; null for none.</summary>
    public string? TexturePath
    {
        get => texturePath;
        set { texturePath = string.IsNullOrEmpty(value) ? null : value; Version++; StateChanged(); }
    }

    public BlendMode Mode
    {
        get => mode;
        set { mode = value; Version++; StateChanged(); }
    }

    public bool IsTransparent => mode == BlendMode.Transparent;

    /// <summary>Whether the directional and ambient light shade the surface; unlit surfaces show their colour as it is.</summary>
    public bool Lit
    {
        get => lit;
        set { lit = value; Version++; StateChanged(); }
    }

    /// <summary>
    /// Materials with the same texture, blend mode and lighting draw in one batch (colour and emission vary per object).
    /// The key is a small number, the same for all such materials in this process.
    /// </summary>
    public int StateKey
    {
        get
        {
            if (stateKey == 0) stateKey = MaterialStates.KeyOf(texturePath, mode, lit);
            return stateKey;
        }
    }

    int stateKey;

    void StateChanged() => stateKey = 0;

    /// <summary>
    /// Takes every setting of <paramref name="source"/> (name, colour, emission, texture, blend mode, lighting) and keeps
    /// its own identity: a renderer holding this material sees the change. Lets a pool of materials be reused without allocating.
    /// </summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source == this) return;
        Name = source.Name;
        color = source.color;
        emission = source.emission;
        texturePath = source.texturePath;
        mode = source.mode;
        lit = source.lit;
        Version++;
        StateChanged();
    }

    /// <summary>Switches to alpha blending with the given alpha (the see-through look of occluding scenery).</summary>
    public void MakeTransparent(float alpha)
    {
        Mode = BlendMode.Transparent;
        Alpha = alpha;
    }

    public override string ToString() => $"Material \"{Name}\" {color} {mode}";
}

/// <summary>The distinct (texture, blend mode, lighting) states of all materials, numbered from 1.</summary>
public static class MaterialStates
{
    public readonly record struct State(string? TexturePath, BlendMode Mode, bool Lit);

    static readonly Dictionary<State, int> Keys = new();
    static readonly List<State> States = [default];
    static readonly object Gate = new();

    public static int KeyOf(string? texturePath, BlendMode mode, bool lit)
    {
        var s = new State(texturePath, mode, lit);
        lock (Gate)
        {
            if (!Keys.TryGetValue(s, out int key))
            {
                key = States.Count;
                States.Add(s);
                Keys[s] = key;
            }
            return key;
        }
    }

    public static State Get(int key)
    {
        lock (Gate) return States[key];
    }
}
