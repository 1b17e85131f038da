/*
 * Turns form callbacks into lines such as "A:open(vo)", so that tests can compare the exact order
 * of calls across forms sharing one Log. Depth changes go to LastDepth instead and stay out of
 * that order.
 */
using Kestrel.Framework.UI;

namespace Kestrel.Framework.Tests.UI;

/// <summary>A form logic that writes every callback it gets into a shared log, tagged with its form's name.</summary>
public sealed class RecordingForm : UIFormLogic
{
    /// <summary>
    /// Starts as a private list; tests assign a shared one when the instance is built.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public int InitCount { get; private set; }

    public (int Group, int InGroup) LastDepth { get; private set; }

    private void Write(string what) => Log.Add($"{Name}:{what}");

    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Tells a reused instance, whose count stays at 1, from one initialised again.
        InitCount++;
        Write($"init({userData})");
    }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Write($"open({userData})");
    }

    protected internal override void OnClose(bool isShutdown, object? userData)
    {
        // Logged before the base call, unlike init and open, so the line precedes whatever closing
        // sets off.
        Write($"close({userData})");
        base.OnClose(isShutdown, userData);
    }

    protected internal override void OnPause()
    {
        Write("pause");
        base.OnPause();
    }

    protected internal override void OnResume()
    {
        Write("resume");
        base.OnResume();
    }

    protected internal override void OnCover() => Write("cover");

    protected internal override void OnReveal() => Write("reveal");

    protected internal override void OnRefocus(object? userData) => Write($"refocus({userData})");

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => LastDepth = (uiGroupDepth, depthInUIGroup);
}
