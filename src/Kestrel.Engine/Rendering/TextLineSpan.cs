namespace Kestrel.Engine.Rendering;

/// <summary>One line of a broken text: where it starts in the text, how many characters it holds, how wide it is.</summary>
public readonly record struct TextLineSpan(int Start, int Length, float Width);
