namespace Kestrel.Engine;

/// <summary>
/// Base of everything that lives in a world: game objects and their components.
/// A destroyed object compares as "dead" through <see cref="IsAlive"/>; references to it stay valid C# references.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    }

    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame in which Destroy was asked for).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Set as soon as Destroy is called; the object goes away at the end of the frame.</summary>
    internal bool IsDestroyPending { get; set; }

    public abstract string Name { get; set; }

    /// <summary>Destroys a game object (with its children) or a single component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        World.Require().QueueDestroy(obj);
    }

    /// <summary>Destroys at once. Meant for tear-down and tools, not for game logic in the middle of a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyPending = true;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
