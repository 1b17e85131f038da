namespace Kestrel.Engine;

/// <summary>A loaded file: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);
}
