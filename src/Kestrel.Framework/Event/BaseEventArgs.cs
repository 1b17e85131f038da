namespace Kestrel.Framework;

/// <summary>Base of every event record on the bus: an id per kind and pooled reuse.</summary>
public abstract class BaseEventArgs : EventArgs, IReference
{
    /// <summary>The event kind's id; unique among all kinds.</summary>
    public abstract int Id { get; }

    public abstract void Clear();
}

/// <summary>An event record for the framework's event bus.</summary>
public abstract class GameEventArgs : BaseEventArgs
{
}
