using Kestrel.Engine;

namespace Kestrel.Utils;

/// <summary>The game's log facade: one line per message, "KestrelLogger - tag - msg", at the engine's three levels.</summary>
public static class KestrelLogger
{
    public const string TAG = "KestrelLogger";

    public static void Log(string tag, string msg) => Debug.Log(TAG + " - " + tag + " - " + msg);

    public static void LogWarning(string tag, string msg) => Debug.LogWarning(TAG + " - " + tag + " - " + msg);

    public static void LogError(string tag, string msg) => Debug.LogError(TAG + " - " + tag + " - " + msg);

    public static void Log(string msg) => Debug.Log(TAG + " - " + msg);

    public static void LogWarning(string msg) => Debug.LogWarning(TAG + " - " + msg);

    public static void LogError(string msg) => Debug.LogError(TAG + " - " + msg);
}
