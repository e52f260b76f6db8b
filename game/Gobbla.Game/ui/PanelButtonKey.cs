using System.Runtime.CompilerServices;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// A key that presses a panel's button, for players at a keyboard. Put one on the panel: it takes part only while
/// the panel is active and the button can be pressed. When several panels are up, the one with the highest priority
/// wins, then the one on the canvas drawn on top; one key press presses one button. Each kind of key (<typeparamref name="TKey"/>)
/// keeps its own list of panels per scene.
/// </summary>
public abstract class PanelButtonKey<TKey> : Behaviour where TKey : PanelButtonKey<TKey>
{
    /// <summary>The button that the key presses.</summary>
    [EditorField] Button? button;
    /// <summary>Higher wins over other panels showing at the same time.</summary>
    [EditorField] int priority;

    protected sealed class Registry
    {
        public readonly List<TKey> Keys = new();
        public long HandledFrame = -1;
        public bool HandledResult;
    }

    static readonly ConditionalWeakTable<Scene, Registry> Registries = new();

    protected Registry? registry;

    public Button? Button => button;

    public int Priority => priority;

    /// <summary>Whether the key would press this panel's button if no other panel were up.</summary>
    public bool CanPress => button != null && !button.IsDestroyed && button.IsActiveAndEnabled && button.IsInteractable();

    protected override void OnEnable()
    {
        registry = Registries.GetOrCreateValue(Scene);
        if (!registry.Keys.Contains((TKey)this)) registry.Keys.Add((TKey)this);
    }

    protected override void OnDisable() => registry?.Keys.Remove((TKey)this);

    protected static bool TryGetRegistry(Scene scene, out Registry registry) => Registries.TryGetValue(scene, out registry!);

    /// <summary>
    /// Presses the button of the panel on top in <paramref name="scene"/>, at most once a frame (the first to ask
    /// decides for all, so a press that opens or closes panels presses nothing else): true when a button was pressed,
    /// now or earlier this frame.
    /// </summary>
    protected static bool PressTopmostOnce(Scene scene)
    {
        if (!TryGetRegistry(scene, out var registry)) return false;
        long frame = scene.Clock.FrameCount;
        if (registry.HandledFrame == frame) return registry.HandledResult;
        registry.HandledFrame = frame;
        var key = FindTopmost(registry.Keys);
        registry.HandledResult = key != null;
        key?.button!.Press();
        return registry.HandledResult;
    }

    protected static TKey? FindTopmost(List<TKey> keys)
    {
        TKey? best = null;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!key.IsActiveAndEnabled || !key.CanPress) continue;
            if (best == null || key.priority > best.priority
                || (key.priority == best.priority && key.SortOrder > best.SortOrder))
                best = key;
        }
        return best;
    }

    // the root canvas above the panel: the outermost canvas up the parents
    int SortOrder
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas) root = canvas;
            return root?.SortOrder ?? 0;
        }
    }
}
