namespace Kestrel.Framework;

/// <summary>
/// A typed value kept on a state machine under a name (the procedures' shared data). Pooled: a machine that
/// drops a variable (overwritten or removed) hands it back to the reference pool.
/// </summary>
public abstract class Variable : IReference
{
    /// <summary>The type of the value held.</summary>
    public abstract Type Type { get; }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    public abstract void Clear();
}
