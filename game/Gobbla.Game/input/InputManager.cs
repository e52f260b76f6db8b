using System.Numerics;
using Gobbla.Platform;

namespace Gobbla;

/// <summary>
/// A primary-pointer record. The pumps reuse one record per kind for every event they raise, so subscribers copy
/// what they want to keep.
/// </summary>
public class ClickData
{
    internal static InputState? Input;

    public ClickData() => ScreenPosition = CurrentScreenPosition;

    /// <summary>The pointer position when the record was made (or last refreshed).</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>The primary pointer's position now.</summary>
    public static Vector2 CurrentScreenPosition =>
        Input != null && Input.TryGetPrimaryPointer(out var p) ? p.Position : Vector2.Zero;

    internal void Capture() => ScreenPosition = CurrentScreenPosition;
}

/// <summary>A hold step of the primary pointer: its movement since the previous frame.</summary>
public sealed class HoldData : ClickData
{
    public HoldData(float distanceTravelled, Vector2 deltaPosition)
    {
        DistanceTravelled = distanceTravelled;
        DeltaPosition = deltaPosition;
    }

    public Vector2 DeltaPosition { get; private set; }

    public float DistanceTravelled { get; private set; }

    internal void Set(Vector2 delta)
    {
        Capture();
        DeltaPosition = delta;
        DistanceTravelled = delta.Length();
    }
}

/// <summary>
/// The click, hold and release steps both input pumps share, with one reused record of each kind
/// (subscribers copy what they keep).
/// </summary>
internal sealed class PointerPump
{
    readonly ClickData clickData = new();
    readonly HoldData holdData = new(0f, Vector2.Zero);

    public bool IsHolding { get; private set; }

    public Vector2 PreviousScreenPosition { get; private set; }

    public void Press(Vector2 position, GameEvent<ClickData> onClick)
    {
        IsHolding = true;
        PreviousScreenPosition = position;
        if (!onClick.HasHandlers) return;
        clickData.Capture();
        onClick.Raise(clickData);
    }

    public void Hold(Vector2 position, GameEvent<HoldData> onHold)
    {
        var delta = position - PreviousScreenPosition;
        PreviousScreenPosition = position;
        if (!onHold.HasHandlers) return;
        holdData.Set(delta);
        onHold.Raise(holdData);
    }

    public void Release(GameEvent<ClickData> onRelease)
    {
        IsHolding = false;
        if (!onRelease.HasHandlers) return;
        clickData.Capture();
        onRelease.Raise(clickData);
    }
}

/// <summary>
/// The whole-screen pump: turns the primary pointer into click, hold and release events, every frame before
/// ordinary components. One per game.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class InputManager : Behaviour
{
    static InputManager? instance;

    public static GameEvent<ClickData> OnClick { get; } = new();

    public static GameEvent<HoldData> OnHold { get; } = new();

    public static GameEvent<ClickData> OnRelease { get; } = new();

    readonly PointerPump pump = new();

    public static InputManager? Instance => instance;

    public bool IsHolding => pump.IsHolding;

    public Vector2 PreviousScreenPosition => pump.PreviousScreenPosition;

    static bool IsLiving(InputManager? other, Scene scene) => Exists(other) && other!.Scene == scene;

    protected override void Awake()
    {
        if (IsLiving(instance, Scene))
        {
            Scene.Destroy(this);
            return;
        }
        // A manager of an earlier host (tests run many) hands over with clean events.
        if (instance != null) ResetEvents();
        instance = this;
        ClickData.Input = Scene.Host?.Input;
    }

    protected override void Update()
    {
        var input = Scene.Host?.Input;
        if (input == null || !input.TryGetPrimaryPointer(out var pointer)) return;
        ClickData.Input = input;
        if (pointer.Pressed) pump.Press(pointer.Position, OnClick);
        if (pump.IsHolding) pump.Hold(pointer.Position, OnHold);
        if (pointer.Released) pump.Release(OnRelease);
    }

    static void ResetEvents()
    {
        OnClick.Clear();
        OnHold.Clear();
        OnRelease.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        ResetEvents();
        instance = null;
    }
}

/// <summary>
/// The interface-driven pump: an element calls <see cref="HandleClick"/> on pointer-down; it then raises hold
/// steps every frame and stops itself on release.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UIInputManager : Behaviour
{
    static UIInputManager? instance;

    public static GameEvent<ClickData> OnClick { get; } = new();

    public static GameEvent<HoldData> OnHold { get; } = new();

    public static GameEvent<ClickData> OnRelease { get; } = new();

    [EditorField] Canvas? canvas;

    readonly PointerPump pump = new();

    public static UIInputManager? Instance => instance;

    public bool IsHolding => pump.IsHolding;

    public static void ChangeCanvasSortingOrder(int order)
    {
        if (Exists(instance) && instance!.canvas != null) instance.canvas.SortOrder = order;
    }

    protected override void Awake()
    {
        if (Exists(instance) && instance!.Scene == Scene)
        {
            Scene.Destroy(this);
            return;
        }
        if (instance != null) ResetEvents();
        instance = this;
        Enabled = false;
    }

    /// <summary>Starts a press: raises the click and runs the hold steps until the pointer is released.</summary>
    public void HandleClick()
    {
        ClickData.Input = Scene.Host?.Input;
        pump.Press(ClickData.CurrentScreenPosition, OnClick);
        Enabled = true;
    }

    protected override void Update()
    {
        if (!pump.IsHolding) return;
        var input = Scene.Host?.Input;
        if (input == null || !input.TryGetPrimaryPointer(out var pointer)) return;
        pump.Hold(pointer.Position, OnHold);
        if (pointer.Released)
        {
            pump.Release(OnRelease);
            Enabled = false;
        }
    }

    static void ResetEvents()
    {
        OnClick.Clear();
        OnHold.Clear();
        OnRelease.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        ResetEvents();
        instance = null;
    }
}

/// <summary>The start-up step that creates the game's input pump before the first scene.</summary>
public static class InputManagerInstaller
{
    public static InputManager Install(Host host)
    {
        var obj = new SceneObject(host.Scene, "InputManager");
        return obj.AddComponent<InputManager>();
    }
}
