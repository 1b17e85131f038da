namespace Kestrel.Engine;

/// <summary>
/// Where Java calls end up on the desktop: each known Java class name is routed to a handler; an unknown class or
/// method logs a warning and answers nothing, as a missing native class would. Every call is recorded with its
/// exact names and arguments, whether a handler answered it or not.
/// </summary>
public static class JavaBridge
{
    /// <summary>How many of the latest calls are kept; the oldest go first.</summary>
    public const int RecordedCallLimit = 1024;

    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, IJavaClassHandler> s_Handlers = new(StringComparer.Ordinal);
    private static readonly List<JavaCall> s_Calls = new();

    /// <summary>A copy of the calls so far, oldest first.</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (s_Lock)
            {
                return s_Calls.ToArray();
            }
        }
    }

    public static void ClearCalls()
    {
        lock (s_Lock)
        {
            s_Calls.Clear();
        }
    }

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
            if (s_Calls.Count == RecordedCallLimit)
            {
                s_Calls.RemoveAt(0);
            }

            s_Calls.Add(new JavaCall(className, methodName, args));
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

    internal static object? GetStatic(string className, string fieldName)
    {
        IJavaClassHandler? handler;
        lock (s_Lock)
        {
            s_Handlers.TryGetValue(className, out handler);
        }

        if (handler is null || !handler.TryGetStatic(fieldName, out object? value))
        {
            Debug.LogWarning($"Java field '{className}.{fieldName}' is not available on this platform; it reads as nothing.");
            return null;
        }

        return value;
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
