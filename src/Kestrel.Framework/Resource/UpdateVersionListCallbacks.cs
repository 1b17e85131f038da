namespace Kestrel.Framework.Resource;

/// <summary>
/// How a version-list update ends: success with the local path and the address it came from, or failure with the
/// address and why.
/// </summary>
public sealed class UpdateVersionListCallbacks
{
    public UpdateVersionListCallbacks(Action<string, string> success, Action<string, string>? failure = null)
    {
        ArgumentNullException.ThrowIfNull(success);
        Success = success;
        Failure = failure;
    }

    /// <summary>(download path, download address).</summary>
    public Action<string, string> Success { get; }

    /// <summary>(download address, error message).</summary>
    public Action<string, string>? Failure { get; }
}
