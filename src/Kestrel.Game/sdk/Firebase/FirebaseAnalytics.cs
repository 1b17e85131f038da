using System.Text.Json;
using Kestrel.Utils;

namespace Kestrel.Sdk.Firebase;

/// <summary>
/// The desktop stand-in for the Firebase analytics client: every logged event becomes one JSON line, with its
/// parameters' names, types and values in the order given, in "analytics/firebase.jsonl" of the data folder.
/// </summary>
public static class FirebaseAnalytics
{
    public const string SinkFileName = "analytics/firebase.jsonl";

    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevel = "level";

    private static readonly Parameter[] s_None = [];

    /// <summary>The file the events go to.</summary>
    public static JsonLineSink Sink { get; } = new(SinkFileName);

    public static void LogEvent(string name) => LogEvent(name, s_None);

    public static void LogEvent(string name, string parameterName, long parameterValue)
        => LogEvent(name, new Parameter(parameterName, parameterValue));

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Sink.Append((name, parameters ?? s_None), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteNumber("ts", DateUtil.GetTimeStamp(false));
            w.WriteString("event", s.name);
            w.WriteStartArray("params");
            foreach (var p in s.Item2)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Long:
                        w.WriteString("type", "long");
                        w.WriteNumber("value", p.LongValue);
                        break;
                    case ParameterKind.Double:
                        w.WriteString("type", "double");
                        WriteDouble(w, p.DoubleValue);
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", p.StringValue);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static void WriteDouble(Utf8JsonWriter w, double value)
    {
        // JSON has no NaN or infinities; keep the record readable rather than fail the event
        if (double.IsFinite(value))
        {
            w.WriteNumber("value", value);
        }
        else
        {
            w.WriteString("value", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
