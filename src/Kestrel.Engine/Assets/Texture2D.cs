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

    /// <summary>Whatever the renderer keeps for this picture (a GPU texture).</summary>
    public object? RendererData { get; set; }
}
