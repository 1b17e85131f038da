using Kestrel.Engine;

namespace Kestrel.Framework.WebRequest;

/// <summary>
/// Base of the pool's agent helpers. A helper is a behaviour on a child object of the pool, so the engine gives it
/// Start once and Update every frame. Its execution order is fixed just before the pool's, so in every frame the
/// helpers poll their transfers (and report outcomes) first and the pool then checks time-outs and hands waiting
/// requests to the agents freed in that same frame.
/// </summary>
public abstract class WebRequestAgentHelperBase : Behaviour, IWebRequestAgentHelper
{
    private readonly List<Action<byte[]>> _completeListeners = new(1);
    private readonly List<Action<string>> _errorListeners = new(1);

    public sealed override int ExecutionOrder => FrameworkOrder.WebRequest - 1;

    /// <summary>
    /// The pool's serial id of the request this helper is running, 0 while idle; set by the agent around each
    /// request, so what a helper reports while the transfer runs can name the request it belongs to.
    /// </summary>
    public int SerialId { get; internal set; }

    protected bool HasCompleteListeners => _completeListeners.Count > 0;

    protected bool HasErrorListeners => _errorListeners.Count > 0;

    public void AddCompleteListener(Action<byte[]> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _completeListeners.Add(listener);
    }

    public void RemoveCompleteListener(Action<byte[]> listener) => _completeListeners.Remove(listener);

    public void AddErrorListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _errorListeners.Add(listener);
    }

    public void RemoveErrorListener(Action<string> listener) => _errorListeners.Remove(listener);

    public abstract void Request(string webRequestUri, object? userData);

    public abstract void Request(string webRequestUri, byte[] postData, object? userData);

    public abstract void Reset();

    /// <summary>Releases the current request; must be safe to call more than once.</summary>
    public abstract void Dispose();

    protected void NotifyComplete(byte[] responseBytes)
    {
        ArgumentNullException.ThrowIfNull(responseBytes);
        // a listener may remove itself (or reset this helper) while being told
        for (int i = 0; i < _completeListeners.Count; i++)
        {
            _completeListeners[i](responseBytes);
        }
    }

    protected void NotifyError(string errorMessage)
    {
        for (int i = 0; i < _errorListeners.Count; i++)
        {
            _errorListeners[i](errorMessage ?? string.Empty);
        }
    }

    protected override void OnDestroy() => Dispose();
}
