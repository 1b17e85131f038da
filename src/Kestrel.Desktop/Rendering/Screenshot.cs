using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Kestrel.Desktop.Rendering;

/// <summary>Saves what the window shows as a PNG; called after drawing, before the frame is presented.</summary>
public static class Screenshot
{
    public static string Save(GraphicsDevice device, string directory, string name)
    {
        ArgumentNullException.ThrowIfNull(device);
        int w = device.PresentationParameters.BackBufferWidth;
        int h = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[w * h];
        device.GetBackBufferData(pixels);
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
