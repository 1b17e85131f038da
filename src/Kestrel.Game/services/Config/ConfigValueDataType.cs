namespace Kestrel.Config;

/// <summary>How a default's text is read.</summary>
public enum ConfigValueDataType
{
    String = 0,
    Int = 1,
    Double = 2,
    Boolean = 3,
}
