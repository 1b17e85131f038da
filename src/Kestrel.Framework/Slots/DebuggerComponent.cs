namespace Kestrel.Framework;

/// <summary>The debugger window's slot: whether the window is open. Its content is the developer console's.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    public bool ActiveWindow { get; set; }
}
