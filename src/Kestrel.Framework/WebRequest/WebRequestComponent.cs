using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Framework.WebRequest;

/// <summary>
/// The web-request pool: a fixed number of agents, each doing its transfers through a helper of
/// <see cref="HelperType"/>, and a queue of waiting requests (higher priority first, then in the order added).
/// It reports on the event bus, queued: <see cref="WebRequestStartEventArgs"/> in the frame an agent takes a
/// request, then exactly one of <see cref="WebRequestSuccessEventArgs"/> or <see cref="WebRequestFailureEventArgs"/>.
/// A removed request reports nothing more.
/// <para>
/// Within a frame the helpers (behaviours on child objects, ordered just before this component) poll their
/// transfers first and report outcomes, which frees their agents; this component's update then fails overdue
/// requests and hands waiting requests to the free agents.
/// </para>
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    private readonly List<WebRequestAgent> _agents = new();
    private readonly List<WebRequestTask> _waitingTasks = new();
    private readonly Dictionary<int, WebRequestTask> _tasks = new();
    private int _agentCount = 1;
    private Type _helperType = typeof(DefaultWebRequestAgentHelper);
    private float _timeout = 30f;
    private string _timeoutMessage = string.Empty;
    private int _serialId;
    private bool _started;
    private Clock? _clock;

    public WebRequestComponent()
    {
        _timeoutMessage = TimeoutMessage(_timeout);
    }

    public override int ExecutionOrder => FrameworkOrder.WebRequest;

    /// <summary>How many agents run requests side by side; set before the component starts.</summary>
    public int AgentCount
    {
        get => _agentCount;
        set
        {
            ThrowIfStarted();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _agentCount = value;
        }
    }

    /// <summary>The helper every agent gets, a concrete <see cref="WebRequestAgentHelperBase"/>; set before the component starts.</summary>
    public Type HelperType
    {
        get => _helperType;
        set
        {
            ThrowIfStarted();
            ArgumentNullException.ThrowIfNull(value);
            if (value.IsAbstract || !typeof(WebRequestAgentHelperBase).IsAssignableFrom(value))
            {
                throw new ArgumentException($"{value.FullName} is not a concrete web-request agent helper.", nameof(value));
            }

            _helperType = value;
        }
    }

    /// <summary>
    /// Seconds a request may take from the moment an agent takes it to its last byte, streaming included
    /// (real time); zero or less means no limit.
    /// </summary>
    public float Timeout
    {
        get => _timeout;
        set
        {
            _timeout = value;
            _timeoutMessage = TimeoutMessage(value);
        }
    }

    public int TotalAgentCount => _agents.Count;

    public int FreeAgentCount => _agents.Count - WorkingAgentCount;

    public int WorkingAgentCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _agents.Count; i++)
            {
                if (_agents[i].Task is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int WaitingTaskCount => _waitingTasks.Count;

    /// <summary>A GET of the URI.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null, int priority = 0)
        => AddTask(webRequestUri, null, null, priority, userData);

    /// <summary>A POST of the body bytes; null bytes make it a plain GET.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData = null, int priority = 0)
        => AddTask(webRequestUri, postData, null, priority, userData);

    /// <summary>A POST of the form's fields.</summary>
    public int AddWebRequest(string webRequestUri, WebRequestForm? wwwForm, object? userData = null, int priority = 0)
        => AddTask(webRequestUri, null, wwwForm, priority, userData);

    public bool HasWebRequest(int serialId) => _tasks.ContainsKey(serialId);

    /// <summary>The request's state, or null when it is unknown or already finished.</summary>
    public WebRequestInfo? GetWebRequestInfo(int serialId)
        => _tasks.TryGetValue(serialId, out var task) ? task.ToInfo() : null;

    /// <summary>Drops a waiting or running request; a running transfer is cancelled. No event follows.</summary>
    public bool RemoveWebRequest(int serialId)
    {
        if (!_tasks.Remove(serialId, out var task))
        {
            return false;
        }

        if (task.Status == WebRequestTaskStatus.Todo)
        {
            _waitingTasks.Remove(task);
            return true;
        }

        for (int i = 0; i < _agents.Count; i++)
        {
            if (_agents[i].Task == task)
            {
                _agents[i].Stop();
                break;
            }
        }

        return true;
    }

    /// <summary>Drops every request; returns how many there were.</summary>
    public int RemoveAllWebRequests()
    {
        int count = _tasks.Count;
        _waitingTasks.Clear();
        _tasks.Clear();
        for (int i = 0; i < _agents.Count; i++)
        {
            if (_agents[i].Task is not null)
            {
                _agents[i].Stop();
            }
        }

        return count;
    }

    protected override void Start()
    {
        _started = true;
        _clock = GameObject.World.Clock;
        for (int i = 0; i < _agentCount; i++)
        {
            var go = new GameObject($"Web Request Agent Helper - {i}");
            go.Transform.SetParent(Transform);
            var helper = (WebRequestAgentHelperBase)go.AddComponent(_helperType);
            _agents.Add(new WebRequestAgent(this, helper));
        }
    }

    protected override void Update()
    {
        double now = _clock!.UnscaledTime;
        if (_timeout > 0f)
        {
            for (int i = 0; i < _agents.Count; i++)
            {
                var agent = _agents[i];
                if (agent.Task is { } task && now - task.StartTime >= _timeout)
                {
                    agent.Stop();
                    OnAgentFailure(task, _timeoutMessage);
                }
            }
        }

        for (int i = 0; i < _agents.Count && _waitingTasks.Count > 0; i++)
        {
            var agent = _agents[i];
            if (agent.Task is null)
            {
                var task = _waitingTasks[0];
                _waitingTasks.RemoveAt(0);
                agent.Start(task, now);
            }
        }
    }

    protected override void OnDestroy()
    {
        _waitingTasks.Clear();
        _tasks.Clear();
        for (int i = 0; i < _agents.Count; i++)
        {
            _agents[i].Shutdown();
        }

        _agents.Clear();
        base.OnDestroy();
    }

    internal void OnAgentStart(WebRequestTask task)
        => Fire(WebRequestStartEventArgs.Create(task.SerialId, task.WebRequestUri, task.UserData));

    internal void OnAgentSuccess(WebRequestTask task, byte[] webResponseBytes)
    {
        _tasks.Remove(task.SerialId);
        Fire(WebRequestSuccessEventArgs.Create(task.SerialId, task.WebRequestUri, webResponseBytes, task.UserData));
    }

    internal void OnAgentFailure(WebRequestTask task, string errorMessage)
    {
        _tasks.Remove(task.SerialId);
        Fire(WebRequestFailureEventArgs.Create(task.SerialId, task.WebRequestUri, errorMessage, task.UserData));
    }

    private int AddTask(string webRequestUri, byte[]? postData, WebRequestForm? form, int priority, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(webRequestUri);
        var task = new WebRequestTask(++_serialId, webRequestUri, postData, form, priority, userData);
        _tasks.Add(task.SerialId, task);
        // after every waiting task of the same or a higher priority
        int index = _waitingTasks.Count;
        while (index > 0 && _waitingTasks[index - 1].Priority < priority)
        {
            index--;
        }

        _waitingTasks.Insert(index, task);
        return task.SerialId;
    }

    private void Fire(GameEventArgs e)
    {
        var events = FrameworkRegistry.GetComponent<EventComponent>();
        if (events is null)
        {
            // nobody can hear it; the record goes straight back
            ReferencePool.Release(e);
            return;
        }

        events.Fire(this, e);
    }

    private void ThrowIfStarted()
    {
        if (_started)
        {
            throw new InvalidOperationException("The web-request pool has already started.");
        }
    }

    private static string TimeoutMessage(float seconds)
        => string.Create(CultureInfo.InvariantCulture, $"Web request timed out after {seconds} seconds.");
}
