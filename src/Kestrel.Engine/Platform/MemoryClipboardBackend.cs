namespace Kestrel.Engine;

/// <summary>A clipboard that lives in this process only: the default until the host plugs in the system one.</summary>
public sealed class MemoryClipboardBackend : IClipboardBackend
{
    private volatile string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }
}
