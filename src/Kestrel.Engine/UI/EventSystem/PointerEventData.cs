using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The state of one pointer button as the event system tracks it. One instance per button lives as long as its
/// event system and is handed to every handler, so handlers must copy what they keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem, PointerButton button = PointerButton.Left)
        : base(eventSystem) => Button = button;

    public PointerButton Button { get; }

    /// <summary>Screen position in reference units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last pointer event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of a scroll event: y positive away from the player.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>1 for a single click, 2 for a double click, ...</summary>
    public int ClickCount { get; set; }

    /// <summary>Real time of the last press.</summary>
    public double ClickTime { get; set; }

    /// <summary>The object the pointer is over (the one that received the last enter).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler), until release or a drag away.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object receiving drag events for this press.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False once the pointer has dragged: a release then is no click.</summary>
    public bool EligibleForClick { get; set; }

    public bool IsPressed { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public override string ToString() => $"{Button} at {Position} press {PointerPress?.Name ?? "-"} drag {(Dragging ? PointerDrag?.Name : "-")}";
}
