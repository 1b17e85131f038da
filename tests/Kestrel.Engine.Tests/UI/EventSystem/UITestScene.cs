/*
 * Provides the scene and the event log that the pointer tests are built on. UITestScene creates a
 * world, a root canvas, an event system and an input driver bound to it, and disposing the scene
 * disposes the world. A test adds boxes, queues input and calls Step, and a Recorder attached to
 * an object then lists the events that reached it, in order.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;

namespace Kestrel.Engine.Tests.UI.EventSystem;

/// <summary>A root canvas of the reference size, an event system and a manual input driver.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene()
    {
        // The world must come first, since the objects below are created without being handed one.
        World = new World();
        var canvas = GameObject.CreateUI("Canvas");
        Canvas = canvas.AddComponent<Canvas>();
        Root = canvas.RectTransform!;
        // The full name is needed because this namespace itself ends in EventSystem, which would
        // otherwise hide the class.
        Events = new GameObject("EventSystem").AddComponent<Kestrel.Engine.UI.EventSystem>();
        Input = new ManualInputDriver(Events);
        // Runs one frame, so a test starts with the canvas and event system already stepped once.
        Step();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public Kestrel.Engine.UI.EventSystem Events { get; }

    public ManualInputDriver Input { get; }

    public void Dispose() => World.Dispose();

    public void Step(int frames = 1, double seconds = 1 / 60.0)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(seconds);
        }
    }

    /// <summary>An image of a size, its centre at a position from the canvas's bottom-left corner.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent ?? Root.Transform);
        var rt = go.RectTransform!;
        // With both anchors on one point, SizeDelta is the whole size and the position counts from
        // the parent's bottom-left corner. When a parent is passed, that is the parent's corner,
        // not the canvas's.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return go.AddComponent<Image>();
    }
}

/// <summary>Writes down every event it receives.</summary>
internal sealed class Recorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Entries are kept in order of arrival and are not cleared between frames, so tests filter or
    /// skip earlier ones.
    /// </summary>
    public List<string> Log { get; } = new();

    /// <summary>
    /// Matches the whole entry, so a scroll has to be counted with its amount, as in "scroll 2".
    /// </summary>
    public int Count(string name) => Log.Count(e => e == name);

    public void OnPointerEnter(PointerEventData eventData) => Log.Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Log.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add("up");

    public void OnPointerClick(PointerEventData eventData) => Log.Add("click");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add("begin-drag");

    public void OnDrag(PointerEventData eventData) => Log.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Log.Add("end-drag");

    public void OnScroll(PointerEventData eventData) => Log.Add("scroll " + eventData.ScrollDelta.Y);

    public void OnSelect(BaseEventData eventData) => Log.Add("select");

    public void OnDeselect(BaseEventData eventData) => Log.Add("deselect");

    public void OnUpdateSelected(BaseEventData eventData) => Log.Add("update-selected");
}
