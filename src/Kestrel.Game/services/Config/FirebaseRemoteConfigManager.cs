/*
 * Passes typed reads, defaults and fetches on to the shared Firebase client. Construction
 * registers the defaults through InitConfig; FetchConfig then fetches, activates and raises
 * OnConfigChanged on the main thread. Listeners should be added before fetching, or they may miss
 * the change.
 */
using Kestrel.Sdk.Firebase.Extensions;
using Kestrel.Sdk.Firebase.RemoteConfig;
using Kestrel.Utils;

namespace Kestrel.Config;

/// <summary>Remote configuration from the Firebase client: defaults handed over at once, fetch then activate.</summary>
public sealed class FirebaseRemoteConfigManager : BaseRemoteConfigManager
{
    public FirebaseRemoteConfigManager(Dictionary<string, object> defaultConfig)
        : base(defaultConfig)
    {
    }

    private static FirebaseRemoteConfig Client => FirebaseRemoteConfig.DefaultInstance;

    /// <summary>
    /// Runs inside the base constructor, before this class's own constructor body, so it may rely
    /// only on DefaultConfig and static members.
    /// </summary>
    public override void InitConfig()
    {
        Client.SetDefaultsAsync(DefaultConfig).ContinueWithOnMainThread(task =>
        {
            if (task.Exception is { } e)
            {
                // A task wraps its failure in an aggregate exception; the inner one names the
                // cause.
                KestrelLogger.LogError(TAG, e.InnerException?.ToString() ?? e.ToString());
            }
        });
    }

    public override string GetStringValue(string key, string defaultValue)
        => Read(key, defaultValue, static v => v.StringValue);

    // the client keeps 64-bit integers; the game's are the low 32 bits
    public override int GetIntValue(string key, int defaultValue)
        => Read(key, defaultValue, static v => unchecked((int)v.LongValue));

    public override double GetDoubleValue(string key, double defaultValue)
        => Read(key, defaultValue, static v => v.DoubleValue);

    public override bool GetBooleanValue(string key, bool defaultValue)
        => Read(key, defaultValue, static v => v.BooleanValue);

    /// <summary>Always asks the service; activates and reports only a successful fetch.</summary>
    public override void FetchConfig()
    {
        var client = Client;
        client.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(_ =>
        {
            if (client.Info.LastFetchStatus != LastFetchStatus.Success)
            {
                return;
            }

            // Fetched values are not served until activated, so listeners are told only after that
            // step.
            client.ActivateAsync().ContinueWithOnMainThread(_ => AfterConfigChanged());
        });
    }

    /// <summary>
    /// The fallback is returned only when the lookup or the conversion throws, for instance on text
    /// that is not a number; the error is logged and never reaches the caller.
    /// </summary>
    private static T Read<T>(string key, T defaultValue, Func<ConfigValue, T> read)
    {
        try
        {
            return read(Client.GetValue(key));
        }
        catch (Exception e)
        {
            KestrelLogger.LogError(TAG, e.ToString());
            return defaultValue;
        }
    }
}
