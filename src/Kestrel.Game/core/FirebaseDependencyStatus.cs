namespace Kestrel;

/// <summary>What the Firebase dependency check found.</summary>
public enum FirebaseDependencyStatus
{
    /// <summary>Everything the SDK needs is present.</summary>
    Available,

    /// <summary>A service the SDK needs is not installed.</summary>
    Missing,

    /// <summary>A service the SDK needs is switched off.</summary>
    Disabled,

    /// <summary>A service the SDK needs is too old.</summary>
    UpdateRequired,

    /// <summary>The check itself could not finish.</summary>
    Failed,
}
