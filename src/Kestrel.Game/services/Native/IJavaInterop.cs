namespace Kestrel.Native;

/// <summary>
/// The little of the Java interop the bridges use: a static field of a class, and static calls with or without a
/// result. The result of a call is a Java object whose text is its <c>ToString</c>, or null.
/// </summary>
public interface IJavaInterop
{
    object? GetStatic(string className, string fieldName);

    void CallStatic(string className, string methodName, params object?[] args);

    object? CallStaticObject(string className, string methodName, params object?[] args);
}
