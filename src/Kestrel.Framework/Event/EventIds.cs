namespace Kestrel.Framework;

/// <summary>Makes one event id per record type, unique for the process.</summary>
public static class EventIds
{
    private static int s_Next;

    /// <summary>The id of an event kind, fixed for the process on first use.</summary>
    public static int Of<T>() where T : BaseEventArgs => Holder<T>.Id;

    private static class Holder<T>
    {
        internal static readonly int Id = Interlocked.Increment(ref s_Next);
    }
}
