namespace Kestrel.Engine;

/// <summary>Copy and paste text through whichever clipboard back-end the host installed.</summary>
public static class Clipboard
{
    private static volatile IClipboardBackend s_Backend = new MemoryClipboardBackend();

    public static IClipboardBackend Backend
    {
        get => s_Backend;
        set => s_Backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string Text
    {
        get => s_Backend.Text ?? string.Empty;
        set => s_Backend.Text = value ?? string.Empty;
    }
}
