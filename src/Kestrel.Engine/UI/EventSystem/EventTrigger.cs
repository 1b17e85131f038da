/*
 * Forwards each UI event its object receives to the callbacks registered for that kind of event.
 * Every handler method passes its own event type to Run, which searches the list of entries and
 * invokes the matching ones.
 */
namespace Kestrel.Engine.UI;

/// <summary>
/// Receives every pointer and selection event of its object: subclasses override the handlers, templates add
/// <see cref="Triggers"/> entries. Like any handler it stops bubbling: a trigger on an item inside a scroll view
/// takes the item's drags.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>A callback for one kind of event.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; }

        /// <summary>
        /// Typed to the base class; for pointer events the argument is a PointerEventData, which a
        /// callback can cast to.
        /// </summary>
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>
    /// Leaving this empty does not let events through: dispatch looks for the handler interfaces,
    /// so an active trigger still takes presses, drags and scrolls.
    /// </summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>
    /// An override that does not call the base method silences the entries for that event; the same
    /// holds for the handlers below.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    private void Run(EventTriggerType id, BaseEventData eventData)
    {
        // Entries with the same type all run, in list order. Count is read on each pass, so an
        // entry appended by a callback is reached in the same run.
        for (int i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventID == id)
            {
                Triggers[i].Callback.Invoke(eventData);
            }
        }
    }
}
