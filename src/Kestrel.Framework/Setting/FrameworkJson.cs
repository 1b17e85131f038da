/*
 * Routes static JSON calls to one shared, replaceable helper; a DefaultJsonHelper is in place from
 * the start, so conversions work before any SetJsonHelper call.
 */
namespace Kestrel.Framework;

/// <summary>
/// The framework's JSON utility: every conversion (stored objects, build and version information) goes through the
/// helper installed here. A failed conversion reaches the caller as a <see cref="FrameworkException"/>.
/// </summary>
public static class FrameworkJson
{
    /// <summary>
    /// Volatile, so a helper installed on one thread is seen by later conversions on other threads.
    /// </summary>
    private static volatile IJsonHelper s_Helper = new DefaultJsonHelper();

    public static IJsonHelper Helper => s_Helper;

    public static void SetJsonHelper(IJsonHelper helper)
    {
        s_Helper = helper ?? throw new FrameworkException("JSON helper is invalid.");
    }

    public static string ToJson(object? obj)
    {
        // The filter lets a FrameworkException from the helper through unchanged; anything else is
        // wrapped, with the original kept as the inner exception.
        try
        {
            return s_Helper.ToJson(obj);
        }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Could not convert {obj?.GetType().FullName ?? "null"} to JSON: {e.Message}", e);
        }
    }

    public static T? ToObject<T>(string json)
    {
        // Checked outside the try, so null text surfaces as ArgumentNullException and not as a
        // wrapped conversion failure.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return s_Helper.ToObject<T>(json);
        }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Could not convert JSON to {typeof(T).FullName}: {e.Message}", e);
        }
    }

    public static object? ToObject(Type objectType, string json)
    {
        ArgumentNullException.ThrowIfNull(objectType);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return s_Helper.ToObject(objectType, json);
        }
        catch (Exception e) when (e is not FrameworkException)
        {
            throw new FrameworkException($"Could not convert JSON to {objectType.FullName}: {e.Message}", e);
        }
    }
}
