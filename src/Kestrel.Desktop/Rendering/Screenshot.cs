using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Kestrel.Desktop.Rendering;

/// <summary>Saves a picture of the game as a PNG: the back buffer after drawing, or a target the frame was drawn into.</summary>
public static class Screenshot
{
    /// <summary>Saves what was drawn into <paramref name="target"/>.</summary>
    public static string Save(RenderTarget2D target, string directory, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        var pixels = new XnaColor[target.Width * target.Height];
        target.GetData(pixels);
        return Write(target.GraphicsDevice, pixels, target.Width, target.Height, directory, name);
    }

    public static string Save(GraphicsDevice device, string directory, string name)
    {
        ArgumentNullException.ThrowIfNull(device);
        int w = device.PresentationParameters.BackBufferWidth;
        int h = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[w * h];
        device.GetBackBufferData(pixels);
        return Write(device, pixels, w, h, directory, name);
    }

    private static string Write(GraphicsDevice device, XnaColor[] pixels, int w, int h, string directory, string name)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255; // the back buffer's alpha is not what the window shows
        }

        Directory.CreateDirectory(directory);
        string file = Path.Combine(directory, name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
        using var tex = new XnaTexture(device, w, h);
        tex.SetData(pixels);
        using var stream = File.Create(file);
        tex.SaveAsPng(stream, w, h);
        return file;
    }
}
