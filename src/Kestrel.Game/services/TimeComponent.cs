using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel;

/// <summary>
/// Learns the real date and time once, when it starts, from the world-time service instead of trusting the device
/// clock; "now" is then that base plus the real time the application has been running. Not in the registry: it runs
/// by itself when the scene holds it.
/// </summary>
public sealed partial class TimeComponent : Behaviour
{
    public const string TAG = "Time";
    public const string SceneSectionName = "Time";
    public const string HostKey = "Host";
    public const string DefaultHost = "127.0.0.1:18090";
    public const string ApiPath = "/api/ip";

    private static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private DateTime _currentDateTime = DateTime.Now;

    /// <summary>The world-time address: the scene's host with the service's path.</summary>
    public string API_URL { get; set; } = string.Empty;

    public bool IsTimeLoaded { get; private set; }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(API_URL))
        {
            string host = SceneSettings.Current.GetSection(SceneSectionName).GetString(HostKey, DefaultHost)!;
            API_URL = host.Contains("://", StringComparison.Ordinal) ? host.TrimEnd('/') + ApiPath : "http://" + host + ApiPath;
        }
    }

    protected override void Start() => StartCoroutine(FetchTime());

    /// <summary>The base time plus the real seconds since the application started.</summary>
    public DateTime GetCurrentDateTime() => _currentDateTime.AddSeconds(Kestrel.Engine.Time.RealtimeSinceStartup);

    /// <summary>
    /// The date at the very start and the first time of day, joined; fractions and zone offsets are dropped.
    /// Throws <see cref="FormatException"/> when either is missing.
    /// </summary>
    public static DateTime ParseDateTime(string datetime)
    {
        ArgumentNullException.ThrowIfNull(datetime);
        var date = DatePattern().Match(datetime);
        var time = TimePattern().Match(datetime);
        if (!date.Success || !time.Success)
        {
            throw new FormatException($"'{datetime}' holds no date and time of day.");
        }

        return DateTime.ParseExact(date.Value + " " + time.Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.None);
    }

    private IEnumerator FetchTime()
    {
        var request = s_Http.GetStringAsync(API_URL);
        while (!request.IsCompleted)
        {
            yield return null;
        }

        if (!request.IsCompletedSuccessfully)
        {
            var error = request.Exception?.InnerException ?? request.Exception;
            KestrelLogger.LogWarning(TAG, "Error: " + (error?.Message ?? "the request was cancelled"));
            yield break;
        }

        try
        {
            var data = JsonSerializer.Deserialize<TimeData>(request.Result);
            _currentDateTime = ParseDateTime(data?.datetime ?? string.Empty);
            IsTimeLoaded = true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            KestrelLogger.LogWarning(TAG, "Error: " + e.Message);
        }
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}", RegexOptions.CultureInvariant)]
    private static partial Regex DatePattern();

    [GeneratedRegex(@"\d{2}:\d{2}:\d{2}", RegexOptions.CultureInvariant)]
    private static partial Regex TimePattern();
}
