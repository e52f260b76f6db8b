using System.Runtime.CompilerServices;
using Gobbla.Platform;

namespace Gobbla.UIElements;

/// <summary>
/// Escape presses a panel's close button (a list opened over play), before it would pause the game. Put it on the
/// panel: it takes part only while the panel is active and the button can be pressed. When several panels are up,
/// the one with the highest priority wins, then the one on the canvas drawn on top; one Escape closes one panel.
/// While the level's pause controller is about, it asks first (<see cref="TryPressTopmost"/>) and pauses only when
/// nothing closed; while paused, Escape belongs to the pause panel.
/// </summary>
public sealed class CloseButtonKey : Behaviour
{
    /// <summary>The button that Escape presses.</summary>
    [EditorField] Button? button;
    /// <summary>Higher wins over other panels showing at the same time.</summary>
    [EditorField] int priority;

    sealed class Registry
    {
        public readonly List<CloseButtonKey> Keys = new();
        public long HandledFrame = -1;
        public bool HandledResult;
    }

    static readonly ConditionalWeakTable<Scene, Registry> Registries = new();

    Registry? registry;

    public Button? Button => button;

    public int Priority => priority;

    /// <summary>Whether Escape would press this panel's button if no other panel were up.</summary>
    public bool CanPress => button != null && !button.IsDestroyed && button.IsActiveAndEnabled && button.IsInteractable();

    protected override void OnEnable()
    {
        registry = Registries.GetOrCreateValue(Scene);
        if (!registry.Keys.Contains(this)) registry.Keys.Add(this);
    }

    protected override void OnDisable() => registry?.Keys.Remove(this);

    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || !input.WasKeyPressed(GameKey.Escape)) return;
        // the level's pause reads Escape itself and asks here first
        if (PauseController.Current is { } pause && pause.Scene == Scene) return;
        TryPressTopmost(Scene);
    }

    /// <summary>
    /// Presses the close button of the panel on top in <paramref name="scene"/>, at most once a frame: true when a
    /// panel closed (now or earlier this frame).
    /// </summary>
    public static bool TryPressTopmost(Scene scene)
    {
        if (!Registries.TryGetValue(scene, out var registry)) return false;
        long frame = scene.Clock.FrameCount;
        if (registry.HandledFrame == frame) return registry.HandledResult;
        registry.HandledFrame = frame;
        var key = FindTopmost(registry.Keys);
        registry.HandledResult = key != null;
        key?.button!.Press();
        return registry.HandledResult;
    }

    static CloseButtonKey? FindTopmost(List<CloseButtonKey> keys)
    {
        CloseButtonKey? best = null;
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
