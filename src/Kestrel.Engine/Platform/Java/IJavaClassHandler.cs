namespace Kestrel.Engine;

/// <summary>Desktop behaviour standing in for one Java class: answers the methods it knows.</summary>
public interface IJavaClassHandler
{
    /// <summary>Runs <paramref name="methodName"/>; false when this class has no such method.</summary>
    bool TryInvoke(string methodName, object?[] args, out object? result);

    /// <summary>Reads the static field <paramref name="fieldName"/>; false when this class has no such field.</summary>
    bool TryGetStatic(string fieldName, out object? value)
    {
        value = null;
        return false;
    }
}
