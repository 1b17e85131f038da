namespace Kestrel.Framework;

/// <summary>
/// Execution orders that give one frame its shape: the procedure machine first, then the event bus delivers
/// queued events, then the web-request pool polls its transfers, then the main-thread dispatcher drains its queue,
/// then every other component (order 0) updates.
/// </summary>
public static class FrameworkOrder
{
    public const int Base = -1000;
    public const int Procedure = -900;
    public const int Event = -800;
    public const int WebRequest = -700;
    public const int MainThreadDispatcher = -600;
    public const int Default = 0;
}
