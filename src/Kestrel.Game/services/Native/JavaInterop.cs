namespace Kestrel.Native;

/// <summary>The interop the bridges call; the desktop one unless a host or a test sets another.</summary>
public static class JavaInterop
{
    private static IJavaInterop s_Current = new DesktopJavaInterop();

    public static IJavaInterop Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
