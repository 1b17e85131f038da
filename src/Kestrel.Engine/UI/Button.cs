namespace Kestrel.Engine.UI;

/// <summary>A selectable that runs <see cref="OnClick"/> when pressed while active and interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click would; does nothing while inactive or not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }

    /// <summary>A click (down and up on the button) reported by the input layer.</summary>
    public void OnPointerClick() => Press();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    /// <summary>Enter while the button is selected.</summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData) => Press();
}
