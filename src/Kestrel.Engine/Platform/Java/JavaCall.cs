namespace Kestrel.Engine;

/// <summary>One call into Java: the class, the method and the arguments exactly as passed.</summary>
public sealed record JavaCall(string ClassName, string MethodName, object?[] Args);
