namespace Kestrel.Engine.UI;

/// <summary>Enter was pressed while this object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
