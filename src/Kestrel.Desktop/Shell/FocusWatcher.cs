namespace Kestrel.Desktop.Shell;

/// <summary>
/// The desktop's going to the background and coming back: the window losing and regaining focus. Told the window's
/// state every frame, it reports each change once; the focus the window starts with is no return.
/// </summary>
public sealed class FocusWatcher(Action<bool> applicationPause)
{
    private bool _paused;

    public void Update(bool windowActive)
    {
        if (!windowActive && !_paused)
        {
            _paused = true;
            applicationPause(true);
        }
        else if (windowActive && _paused)
        {
            _paused = false;
            applicationPause(false);
        }
    }
}
