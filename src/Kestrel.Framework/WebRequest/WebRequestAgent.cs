/*
 * Runs one pool task at a time by handing it to a helper and turning the helper's callback into a
 * success or failure call on the owner. Start sets Task, which marks the agent busy. Each ending
 * passes through Stop, which frees the agent and resets the helper before the owner hears of it.
 */
namespace Kestrel.Framework.WebRequest;

/// <summary>One worker of the pool: runs one task at a time through its helper.</summary>
internal sealed class WebRequestAgent
{
    private readonly WebRequestComponent _owner;
    private readonly Action<byte[]> _onComplete;
    private readonly Action<string> _onError;

    public WebRequestAgent(WebRequestComponent owner, WebRequestAgentHelperBase helper)
    {
        _owner = owner;
        Helper = helper;
        _onComplete = OnHelperComplete;
        _onError = OnHelperError;
        helper.AddCompleteListener(_onComplete);
        helper.AddErrorListener(_onError);
    }

    public WebRequestAgentHelperBase Helper { get; }

    public WebRequestTask? Task { get; private set; }

    public void Start(WebRequestTask task, double now)
    {
        // Must be set before the request is made: if building it throws, the catch below reports
        // through OnHelperError, which does nothing while Task is null.
        Task = task;
        task.Status = WebRequestTaskStatus.Doing;
        task.StartTime = now;
        Helper.SerialId = task.SerialId;
        _owner.OnAgentStart(task);
        try
        {
            if (task.PostData is not null)
            {
                Helper.Request(task.WebRequestUri, task.PostData, task.UserData);
            }
            else
            {
                // The form travels inside the user data, where the stock helper looks for it;
                // events still carry the caller's own object, read from the task.
                Helper.Request(task.WebRequestUri, task.Form is null ? task.UserData : new WWWFormInfo(task.Form, task.UserData));
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // a request that cannot even be built fails like any other
            if (Task == task)
            {
                OnHelperError(e.Message);
            }
        }
    }

    /// <summary>Forgets the running task without reporting it.</summary>
    public WebRequestTask? Stop()
    {
        // Null when the agent was idle, which lets the callbacks ignore a report that has no task.
        var task = Task;
        Task = null;
        Helper.Reset();
        Helper.SerialId = 0;
        return task;
    }

    public void Shutdown()
    {
        Stop();
        Helper.RemoveCompleteListener(_onComplete);
        Helper.RemoveErrorListener(_onError);
    }

    private void OnHelperComplete(byte[] webResponseBytes)
    {
        var task = Stop();
        if (task is not null)
        {
            _owner.OnAgentSuccess(task, webResponseBytes);
        }
    }

    private void OnHelperError(string errorMessage)
    {
        var task = Stop();
        if (task is not null)
        {
            _owner.OnAgentFailure(task, errorMessage);
        }
    }
}
