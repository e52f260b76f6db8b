using System.Runtime.CompilerServices;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// Enter presses a panel's primary button (go, next, resume...), for players at a keyboard. Put it on the panel:
/// it takes part only while the panel is active and the button can be pressed. When several panels are up, the one
/// with the highest priority wins, then the one on the canvas drawn on top; one Enter presses one button.
/// </summary>
public sealed class PrimaryButtonKey : Behaviour
{
    /// <summary>The button that Enter presses.</summary>
    [EditorField] Button? button;
    /// <summary>Higher wins over other panels showing at the same time.</summary>
    [EditorField] int priority;

    sealed class Registry
    {
        public readonly List<PrimaryButtonKey> Keys = new();
        public long HandledFrame = -1;
    }

    static readonly ConditionalWeakTable<Scene, Registry> Registries = new();

    Registry? registry;

    public Button? Button => button;

    public int Priority => priority;

    /// <summary>Whether Enter would press this panel's button if no other panel were up.</summary>
    public bool CanPress => button != null && !button.IsDestroyed && button.IsActiveAndEnabled && button.IsInteractable();

    protected override void OnEnable()
    {
        registry = Registries.GetOrCreateValue(Scene);
        if (!registry.Keys.Contains(this)) registry.Keys.Add(this);
    }

    protected override void OnDisable()
    {
        registry?.Keys.Remove(this);
    }

    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || registry == null) return;
        if (!input.WasKeyPressed(GameKey.Enter)) return;
        long frame = Scene.Clock.FrameCount;
        // the first key to look this frame decides for all, so a press that opens or closes panels presses nothing else
        if (registry.HandledFrame == frame) return;
        registry.HandledFrame = frame;
        FindTopmost(registry.Keys)?.button!.Press();
    }

    /// <summary>The button Enter would press now in <paramref name="scene"/>: the one of the panel on top.</summary>
    public static bool TryGetTopmost(Scene scene, out Button button)
    {
        button = null!;
        if (!Registries.TryGetValue(scene, out var registry) || FindTopmost(registry.Keys) is not { } key) return false;
        button = key.button!;
        return true;
    }

    static PrimaryButtonKey? FindTopmost(List<PrimaryButtonKey> keys)
    {
        PrimaryButtonKey? best = null;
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
