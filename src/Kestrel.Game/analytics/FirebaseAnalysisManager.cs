/*
 * Turns event maps into Firebase parameter arrays and logs them. The constructor marks the
 * back-end ready at once, so it does not make AnalysisComponent queue events. OnEvent passes
 * values as text, while OnParamRealTypeEvent goes through ToParameter to keep numbers numeric. Of
 * the level calls only start and finish are overridden, so a failed level sends nothing here.
 */
using System.Globalization;
using Kestrel.Sdk.Firebase;

namespace Kestrel.Analysis;

/// <summary>Sends every custom event, with its parameters in order, to Firebase analytics.</summary>
public sealed class FirebaseAnalysisManager : BaseAnalysisManager
{
    public FirebaseAnalysisManager(BuildConfig? buildConfig)
    {
        // the SDK reads its project from its own configuration file; nothing to set up here
        _ = buildConfig;
        IsInitialized = true;
    }

    public override string SDKName => "FIREBASE";

    public override void OnEvent(string eventId, Dictionary<string, string>? param)
    {
        // A null or empty map takes the overload without parameters.
        if (param is null || param.Count == 0)
        {
            FirebaseAnalytics.LogEvent(eventId);
            return;
        }

        var parameters = new Parameter[param.Count];
        int i = 0;
        foreach (var pair in param)
        {
            parameters[i++] = new Parameter(pair.Key, pair.Value);
        }

        FirebaseAnalytics.LogEvent(eventId, parameters);
    }

    public override void OnParamRealTypeEvent(string eventId, Dictionary<string, object>? param)
    {
        if (param is null || param.Count == 0)
        {
            FirebaseAnalytics.LogEvent(eventId);
            return;
        }

        var parameters = new Parameter[param.Count];
        int i = 0;
        foreach (var pair in param)
        {
            parameters[i++] = ToParameter(pair.Key, pair.Value);
        }

        FirebaseAnalytics.LogEvent(eventId, parameters);
    }

    public override void StartLevel(int level)
        => FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLevelStart, FirebaseAnalytics.ParameterLevel, level);

    public override void FinishLevel(int level)
        => FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLevelEnd, FirebaseAnalytics.ParameterLevel, level);

    /// <summary>
    /// Picks the parameter type from the runtime type: float and double become double, int and long
    /// become long, and the rest, such as bool or decimal, becomes invariant text. Null becomes the
    /// empty text.
    /// </summary>
    internal static Parameter ToParameter(string name, object? value)
    {
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        switch (value)
        {
            case double or float:
                // Going through the text keeps a float's short decimal form: 0.1f is written as
                // "0.1" and parsed as 0.1, where a direct cast would give 0.10000000149011612.
                return new Parameter(name, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            case int or long:
                return new Parameter(name, long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
            default:
                return new Parameter(name, text);
        }
    }
}
