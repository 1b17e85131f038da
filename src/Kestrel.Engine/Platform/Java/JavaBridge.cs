namespace Kestrel.Engine;

/// <summary>
/// Where Java calls end up on the desktop: each known Java class name is routed to a handler; an unknown class or
/// method logs a warning and answers nothing, as a missing native class would.
/// </summary>
public static class JavaBridge
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, IJavaClassHandler> s_Handlers = new(StringComparer.Ordinal);

    public static void Register(string className, IJavaClassHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(handler);
        lock (s_Lock)
        {
            s_Handlers[className] = handler;
        }
    }

    public static bool Unregister(string className)
    {
        lock (s_Lock)
        {
            return s_Handlers.Remove(className);
        }
    }

    public static bool IsRegistered(string className)
    {
        lock (s_Lock)
        {
            return s_Handlers.ContainsKey(className);
        }
    }

    internal static object? Invoke(string className, string methodName, object?[] args)
    {
        IJavaClassHandler? handler;
        lock (s_Lock)
        {
            s_Handlers.TryGetValue(className, out handler);
        }

        if (handler is null)
        {
            Debug.LogWarning($"Java class '{className}' is not available on this platform; '{methodName}' answers nothing.");
            return null;
        }

        if (!handler.TryInvoke(methodName, args, out object? result))
        {
            Debug.LogWarning($"Java method '{className}.{methodName}' is not available on this platform; it answers nothing.");
            return null;
        }

        return result;
    }

    internal static T? Convert<T>(object? value)
    {
        if (value is null)
        {
            return default;
        }

        if (value is T t)
        {
            return t;
        }

        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
