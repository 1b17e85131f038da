namespace Kestrel.Engine;

/// <summary>
/// A picture: its size and its encoded file bytes (JPEG or PNG), or raw RGBA pixels for pictures drawn in code.
/// The renderer decodes it once when it is first drawn and keeps the result in <see cref="RendererData"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? encoded = null, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Encoded = encoded;
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Encoded { get; }

    public byte[]? Rgba { get; }

    /// <summary>
    /// Whether every pixel is fully opaque, so that drawing it untinted hides whatever lies beneath: a JPEG always
    /// is, raw pixels are when no alpha is below 255; a PNG is taken as possibly transparent.
    /// </summary>
    public bool IsOpaque => _opaque ??= ComputeOpaque();

    /// <summary>Whatever the renderer keeps for this picture (a GPU texture).</summary>
    public object? RendererData { get; set; }

    private bool? _opaque;

    private bool ComputeOpaque()
    {
        if (Encoded is { } e)
        {
            return e.Length > 3 && e[0] == 0xFF && e[1] == 0xD8 && e[2] == 0xFF;
        }

        if (Rgba is { } px && px.Length >= 4)
        {
            for (int i = 3; i < px.Length; i += 4)
            {
                if (px[i] != 255)
                {
                    return false;
                }
            }

            return true;
        }

        return false;
    }
}
