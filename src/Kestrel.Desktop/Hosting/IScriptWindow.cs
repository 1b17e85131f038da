namespace Kestrel.Desktop.Hosting;

/// <summary>What a script may do to the window itself (none of it exists headless).</summary>
public interface IScriptWindow
{
    /// <summary>Gives the window's drawing area this size in pixels (leaving full screen first).</summary>
    void Resize(int width, int height);

    /// <summary>Switches between the window and full screen, as F11 does.</summary>
    void ToggleFullScreen();

    /// <summary>The drawing area's size in pixels.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Clicks at a window pixel through the window's own events: press and release in the same frame.</summary>
    void Click(int x, int y);
}
