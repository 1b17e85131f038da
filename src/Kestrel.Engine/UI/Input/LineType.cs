namespace Kestrel.Engine.UI;

/// <summary>How a text field treats Enter.</summary>
public enum LineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine,

    /// <summary>Several lines; Enter submits, Shift+Enter starts a new line.</summary>
    MultiLineSubmit,

    /// <summary>Several lines; Enter starts a new line.</summary>
    MultiLineNewline,
}
