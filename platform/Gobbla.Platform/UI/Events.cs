using System.Numerics;
using System.Reflection;

namespace Gobbla.Platform;

/// <summary>
/// What a widget learns about one pointer. One object per pointer is reused for all of its events,
/// so handlers copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement (scroll events only).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost widget under the pointer now (null when none).</summary>
    public Graphic? Hovered { get; internal set; }

    /// <summary>The object that took the press: it gets the release and, unless a drag starts, the click.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? DragTarget { get; internal set; }

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>True while the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the current (or last) press began over a widget.</summary>
    public bool PressedOverUi { get; internal set; }

    internal bool EligibleForClick;
    internal bool Tracked;
    internal bool Seen;

    internal void Reset(int id)
    {
        PointerId = id;
        Position = Delta = PressPosition = Vector2.Zero;
        ScrollDelta = 0f;
        Hovered = null;
        PressTarget = DragTarget = null;
        IsDragging = IsPressed = EligibleForClick = PressedOverUi = false;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Sent to the would-be drag receiver when the press begins, before any movement (stop inertia here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>A method bound in content: a component of the template and the name of one of its methods.</summary>
public sealed class UiEventBinding
{
    [EditorField] Component? target;
    [EditorField] string method = "";
    Delegate? resolved;
    bool resolvedOnce;

    public UiEventBinding() { }

    public UiEventBinding(Component target, string method)
    {
        this.target = target;
        this.method = method;
    }

    public Component? Target => target;

    public string Method => method;

    internal void Invoke<T>(T argument, bool hasArgument)
    {
        if (!Component.Exists(target)) return;
        if (!resolvedOnce)
        {
            resolvedOnce = true;
            resolved = Resolve(hasArgument ? typeof(T) : null);
            if (resolved == null) Log.Error($"{target!.Name}: no method {method} to bind on {target.GetType().Name}.");
        }
        switch (resolved)
        {
            case Action a: a(); break;
            case Action<T> a: a(argument); break;
        }
    }

    Delegate? Resolve(Type? argumentType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = target!.GetType();
        if (argumentType != null)
        {
            var withArg = type.GetMethod(method, flags, [argumentType]);
            if (withArg != null && withArg.ReturnType == typeof(void))
                return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(argumentType), target, withArg);
        }
        var noArg = type.GetMethod(method, flags, Type.EmptyTypes);
        if (noArg != null) return Delegate.CreateDelegate(typeof(Action), target, noArg, throwOnBindFailure: false);
        return null;
    }
}

/// <summary>
/// A widget's event (a button's click): methods bound in content, copied with the template,
/// plus listeners that code adds at run time (not copied).
/// </summary>
public sealed class UiEvent
{
    [EditorField] List<UiEventBinding> bindings = new();
    Action[] listeners = [];

    public IReadOnlyList<UiEventBinding> Bindings => bindings;

    public void AddBinding(Component target, string method) => bindings.Add(new UiEventBinding(target, method));

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var list = listeners.ToList();
        list.RemoveAt(i);
        listeners = list.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public int ListenerCount => listeners.Length;

    public void Invoke()
    {
        foreach (var b in bindings) b.Invoke(0, hasArgument: false);
        foreach (var l in listeners) l();
    }
}

/// <summary>A widget's event with a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    [EditorField] List<UiEventBinding> bindings = new();
    Action<T>[] listeners = [];

    public IReadOnlyList<UiEventBinding> Bindings => bindings;

    public void AddBinding(Component target, string method) => bindings.Add(new UiEventBinding(target, method));

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var list = listeners.ToList();
        list.RemoveAt(i);
        listeners = list.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public int ListenerCount => listeners.Length;

    public void Invoke(T value)
    {
        foreach (var b in bindings) b.Invoke(value, hasArgument: true);
        foreach (var l in listeners) l(value);
    }
}
