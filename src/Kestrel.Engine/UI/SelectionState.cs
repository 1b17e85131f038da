namespace Kestrel.Engine.UI;

/// <summary>How a selectable looks to the player right now.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
