namespace Kestrel.Framework;

/// <summary>The download manager's slot. Nothing downloads until resource updates exist, so the speed is 0.</summary>
public sealed class DownloadComponent : FrameworkComponent
{
    /// <summary>Bytes per second of the downloads under way.</summary>
    public float CurrentSpeed => 0f;
}
