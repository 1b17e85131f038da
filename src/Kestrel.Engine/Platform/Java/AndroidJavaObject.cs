/*
 * Forwards instance calls, static calls and static field reads to JavaBridge under the class name
 * alone, so objects of one class name share a handler; the constructor arguments are only kept for
 * reading, not sent with a call.
 */
namespace Kestrel.Engine;

/// <summary>A Java object by class name; its calls go to the desktop handler of that class.</summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        ConstructorArgs = args ?? [];
    }

    public string ClassName { get; }

    public IReadOnlyList<object?> ConstructorArgs { get; }

    public void Call(string methodName, params object?[] args) => JavaBridge.Invoke(ClassName, methodName, args ?? []);

    /// <summary>
    /// A null answer, as for an unknown class or method, becomes default(T); a value of another
    /// type is converted, so "5" asked for as int gives 5.
    /// </summary>
    public T? Call<T>(string methodName, params object?[] args) => JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, methodName, args ?? []));

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.Invoke(ClassName, methodName, args ?? []);

    public T? CallStatic<T>(string methodName, params object?[] args) => JavaBridge.Convert<T>(JavaBridge.Invoke(ClassName, methodName, args ?? []));

    public T? GetStatic<T>(string fieldName) => JavaBridge.Convert<T>(JavaBridge.GetStatic(ClassName, fieldName));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
