namespace Kestrel.Framework.WebRequest;

public enum WebRequestTaskStatus
{
    /// <summary>Waiting for a free agent.</summary>
    Todo = 0,

    /// <summary>Running on an agent.</summary>
    Doing = 1,
}
