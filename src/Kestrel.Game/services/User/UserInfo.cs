namespace Kestrel.User;

/// <summary>The persisted user record.</summary>
[Serializable]
public sealed class UserInfo
{
    /// <summary>Seconds since 1970 UTC when the record was first created.</summary>
    public long FirstPlayDate { get; set; }
}
