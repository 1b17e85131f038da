namespace Kestrel.Desktop.Tests;

/// <summary>A test that needs a real window; skipped, saying why, only when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Display is null)
        {
            Skip = VirtualDisplay.WhyNone ?? "no display";
        }
    }
}
