namespace Kestrel.Framework.Tests.WebRequest;

/// <summary>A value a server handler reports once, for the test thread to wait on with a bound.</summary>
internal sealed class Outcome<T>
{
    private readonly ManualResetEventSlim _done = new();
    private T? _value;

    public bool IsSet => _done.IsSet;

    public T? Value => _done.IsSet ? _value : default;

    public void Set(T value)
    {
        if (_done.IsSet)
        {
            return;
        }

        _value = value;
        _done.Set();
    }

    public bool Wait(TimeSpan bound) => _done.Wait(bound);
}
