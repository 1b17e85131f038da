namespace Kestrel.Engine;

/// <summary>Desktop behaviour standing in for one Java class: answers the methods it knows.</summary>
public interface IJavaClassHandler
{
    /// <summary>Runs <paramref name="methodName"/>; false when this class has no such method.</summary>
    bool TryInvoke(string methodName, object?[] args, out object? result);
}
