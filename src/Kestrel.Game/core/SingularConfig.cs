namespace Kestrel;

/// <summary>The key pair of the revenue-analytics back-end.</summary>
public sealed class SingularConfig
{
    public string APIKey { get; set; } = string.Empty;

    public string APISecret { get; set; } = string.Empty;
}
