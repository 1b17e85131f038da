namespace Kestrel.Engine.UI;

/// <summary>A press that may turn into a drag of this object (a scroll view stops its glide).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
