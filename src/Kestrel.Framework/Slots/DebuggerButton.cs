namespace Kestrel.Framework;

/// <summary>One button of the debugger window.</summary>
public sealed record DebuggerButton(string Label, Action OnClick);
