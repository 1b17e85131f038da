namespace Kestrel.Engine.UI;

/// <summary>
/// A list of callbacks run in the order they were added. Adding and removing copy the list, so invoking allocates
/// nothing and a callback may add or remove listeners while it runs (the change applies from the next invoke).
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _listeners;
        var next = new Action[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of this callback, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var old = _listeners;
        int i = Array.LastIndexOf(old, listener);
        if (i < 0)
        {
            return;
        }

        var next = new Action[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            listeners[i]();
        }
    }
}
