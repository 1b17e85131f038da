using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>The player class on the desktop: only its current activity.</summary>
internal sealed class GamePlayerJavaHandler : IJavaClassHandler
{
    public bool TryInvoke(string methodName, object?[] args, out object? result)
    {
        result = null;
        return false;
    }

    public bool TryGetStatic(string fieldName, out object? value)
    {
        value = fieldName == JavaPlayer.CurrentActivityField ? DesktopJavaHandlers.Activity : null;
        return value is not null;
    }
}
