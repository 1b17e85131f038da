namespace Kestrel.Sdk.Firebase;

/// <summary>The value type of an analytics parameter.</summary>
public enum ParameterKind
{
    String = 0,
    Long = 1,
    Double = 2,
}
