namespace Kestrel.Native;

/// <summary>What the window offers the native bridges: a short shake and an in-window toast.</summary>
public interface IDesktopWindowShell
{
    void Shake(int milliseconds);

    void Toast(string text, float seconds);
}
