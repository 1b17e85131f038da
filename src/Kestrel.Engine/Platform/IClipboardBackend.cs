namespace Kestrel.Engine;

/// <summary>The system clipboard as the host provides it.</summary>
public interface IClipboardBackend
{
    string Text { get; set; }
}
