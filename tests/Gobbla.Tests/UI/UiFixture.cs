/*
 * Gives interface tests a host, one canvas and a simulated pointer, together with small helpers
 * that remember what the widgets reported. Tests build widgets under Root, drive them through
 * Pointer and read the results from a Counter or a PointerRecorder.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

/// <summary>A host with one canvas whose units are screen pixels (1080 × 1920); the canvas centre is (540, 960).</summary>
sealed class UiFixture
{
    public readonly Host Host = new();
    public readonly Canvas Canvas;
    public readonly SimulatedPointer Pointer;

    public UiFixture()
    {
        Host.Ui.ScreenSize = new Vector2(1080, 1920);
        Canvas = UiBuilder.CreateCanvas(Host.Scene);
        Pointer = new SimulatedPointer(Host);
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>
    /// Half of the screen size set in the constructor; the two have to change together.
    /// </summary>
    public static readonly Vector2 Centre = new(540, 960);

    public void Layout() => Host.Ui.UpdateLayout();

    /// <summary>
    /// The counter is subscribed before the button is returned, so clicks are counted from the
    /// start.
    /// </summary>
    public (Button Button, Counter Clicks) Button(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var button = UiBuilder.CreateButton(parent, name, position, size, null, Rgba.White);
        var counter = new Counter();
        button.OnClick.AddListener(counter.Add);
        return (button, counter);
    }
}

sealed class Counter
{
    public int Count { get; private set; }

    public void Add() => Count++;
}

/// <summary>Records the pointer events its object receives.</summary>
sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival as event name plus pointer id, such as "down0" then "up0". Drag
    /// moves go to Drags instead, so their number does not disturb the sequence a test compares.
    /// </summary>
    public List<string> Events { get; } = new();

    public List<(int Id, Vector2 Position, Vector2 Delta, Vector2 Press)> Drags { get; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"down{e.PointerId}");

    public void OnPointerUp(PointerEventData e) => Events.Add($"up{e.PointerId}");

    public void OnPointerClick(PointerEventData e) => Events.Add($"click{e.PointerId}");

    public void OnBeginDrag(PointerEventData e) => Events.Add($"begin{e.PointerId}");

    /// <summary>
    /// The values are copied out while the event is handled, so an entry stays as it was even if
    /// the event object changes later.
    /// </summary>
    public void OnDrag(PointerEventData e) => Drags.Add((e.PointerId, e.Position, e.Delta, e.PressPosition));

    public void OnEndDrag(PointerEventData e) => Events.Add($"end{e.PointerId}");
}
