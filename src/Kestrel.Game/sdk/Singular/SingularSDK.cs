/*
 * Records an initialisation, named events and ad revenue, one JSON object per line, through a
 * shared static sink. The static methods depend on the component that last woke: Awake registers
 * it, its two credentials are then filled in, and InitializeSingularSDK turns recording on. Until
 * that happens Event and AdRevenue return without writing. Record bodies are built inside
 * callbacks that the sink runs under its lock, and values of open type go through WriteValue.
 */
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Sdk.Singular;

/// <summary>
/// The desktop stand-in for the attribution SDK: a component whose key and secret are set before
/// <see cref="InitializeSingularSDK"/>, and which records the initialisation, events and ad revenue as JSON lines in
/// "analytics/singular.jsonl" of the data folder. The key and the secret are never written anywhere.
/// </summary>
public sealed class SingularSDK : Behaviour
{
    public const string SinkFileName = "analytics/singular.jsonl";

    /// <summary>
    /// Set by Awake and cleared by OnDestroy; a later component replaces an earlier one.
    /// </summary>
    private static SingularSDK? s_Instance;

    public string SingularAPIKey = string.Empty;

    public string SingularAPISecret = string.Empty;

    /// <summary>The file the records go to.</summary>
    public static JsonLineSink Sink { get; } = new(SinkFileName);

    /// <summary>True once a component with both credentials has been initialised.</summary>
    public static bool Initialized { get; private set; }

    protected override void Awake()
    {
        s_Instance = this;
        // Waking a component switches recording off, even if an earlier one had been initialised,
        // so InitializeSingularSDK must be called again.
        Initialized = false;
    }

    protected override void OnDestroy()
    {
        // If component B woke after A, destroying A must leave B registered and its initialised
        // state untouched.
        if (s_Instance == this)
        {
            s_Instance = null;
            Initialized = false;
        }
    }

    public static void InitializeSingularSDK()
    {
        var sdk = s_Instance;
        if (sdk is null || !sdk.IsAlive)
        {
            Debug.LogError("Singular SDK: no SingularSDK component to initialise.");
            return;
        }

        // Both credentials are needed; a failed check returns without changing Initialized.
        bool configured = !string.IsNullOrEmpty(sdk.SingularAPIKey) && !string.IsNullOrEmpty(sdk.SingularAPISecret);
        if (!configured)
        {
            Debug.LogError("Singular SDK: the API key or secret is empty; nothing will be recorded.");
            return;
        }

        Initialized = true;
        // The sink requires a state argument; this record needs none, so 0 is passed and ignored.
        // Each successful call adds another init line.
        Sink.Append(0, static (w, _) =>
        {
            w.WriteStartObject();
            w.WriteNumber("ts", DateUtil.GetTimeStamp(false));
            w.WriteString("type", "init");
            // Constant, because this point is reached only with both credentials present; it
            // records that fact instead of their values.
            w.WriteBoolean("credentials", true);
            w.WriteEndObject();
        });
    }

    public static void Event(string name) => Event(null, name);

    public static void Event(Dictionary<string, object>? args, string name)
    {
        if (!Initialized || string.IsNullOrEmpty(name))
        {
            return;
        }

        // Name and arguments travel as state so the callback can stay static and capture nothing.
        // It runs before Append returns, so the dictionary is not read after this call.
        Sink.Append((name, args), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteNumber("ts", DateUtil.GetTimeStamp(false));
            w.WriteString("type", "event");
            w.WriteString("name", s.name);
            // Null arguments omit "attributes" altogether, while an empty dictionary writes an
            // empty object.
            if (s.args is not null)
            {
                w.WriteStartObject("attributes");
                foreach (var pair in s.args)
                {
                    WriteValue(w, pair.Key, pair.Value);
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        });
    }

    public static void AdRevenue(SingularAdData data)
    {
        // Checked before Initialized, so a null record throws even while recording is off.
        ArgumentNullException.ThrowIfNull(data);
        if (!Initialized)
        {
            return;
        }

        Sink.Append(data, static (w, d) =>
        {
            w.WriteStartObject();
            w.WriteNumber("ts", DateUtil.GetTimeStamp(false));
            w.WriteString("type", "ad_revenue");
            w.WriteString("ad_platform", d.AdPlatform);
            w.WriteString("currency", d.Currency);
            // Goes through WriteValue because a revenue of NaN or infinity cannot be written as a
            // JSON number.
            WriteValue(w, "revenue", d.Revenue);
            w.WriteString("ad_group_id", d.AdGroupId);
            w.WriteString("network_name", d.NetworkName);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Chooses the JSON form from the runtime type of the boxed value.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNull(key);
                break;
            case string s:
                w.WriteString(key, s);
                break;
            case bool b:
                w.WriteBoolean(key, b);
                break;
            case int or long or short or byte:
                w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // The JSON writer rejects non-finite numbers with an exception, so NaN is written
                // as the string "NaN" and the record survives.
                if (double.IsFinite(d))
                {
                    w.WriteNumber(key, d);
                }
                else
                {
                    w.WriteString(key, d.ToString(CultureInfo.InvariantCulture));
                }

                break;
            default:
                // Types not matched above become text, including the other integer types: a uint 7
                // is written as "7" in quotes.
                w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
