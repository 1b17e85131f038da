namespace Kestrel.Sdk.Firebase.RemoteConfig;

/// <summary>Where a value came from: the activated remote values, the defaults, or neither.</summary>
public enum ValueSource
{
    StaticValue = 0,
    DefaultValue = 1,
    RemoteValue = 2,
}
