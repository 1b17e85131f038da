namespace Kestrel.Content.Tables;

/// <summary>A parsed row and where it stood in its file ("record 3" or "line 7").</summary>
public readonly record struct TableRow<T>(T Row, string Where);
