namespace Kestrel.Engine.UI;

/// <summary>Modifier keys held with a key press; Command is the macOS key that plays Control's part.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}
