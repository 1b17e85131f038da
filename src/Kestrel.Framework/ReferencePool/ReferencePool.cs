namespace Kestrel.Framework;

/// <summary>
/// Process-wide pools of reusable objects, one per type. Acquire takes a cleared object (or makes one);
/// Release clears it and keeps it for the next Acquire. Used from the main thread only.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Stack<IReference>> s_Pools = new();

    public static T Acquire<T>() where T : class, IReference, new()
    {
        var pool = Pool<T>.Items;
        if (pool.Count > 0)
        {
            return (T)pool.Pop();
        }

        Pool<T>.Created++;
        return new T();
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        reference.Clear();
        GetPool(reference.GetType()).Push(reference);
    }

    /// <summary>Objects of this type waiting in the pool.</summary>
    public static int UnusedCount<T>() where T : class, IReference, new() => Pool<T>.Items.Count;

    /// <summary>Objects of this type ever made by Acquire.</summary>
    public static int CreatedCount<T>() where T : class, IReference, new() => Pool<T>.Created;

    public static void ClearAll()
    {
        lock (s_Pools)
        {
            foreach (var p in s_Pools.Values)
            {
                p.Clear();
            }
        }
    }

    private static Stack<IReference> GetPool(Type type)
    {
        lock (s_Pools)
        {
            if (!s_Pools.TryGetValue(type, out var pool))
            {
                pool = new Stack<IReference>();
                s_Pools.Add(type, pool);
            }

            return pool;
        }
    }

    private static class Pool<T> where T : class, IReference, new()
    {
        internal static readonly Stack<IReference> Items = GetPool(typeof(T));
        internal static int Created;
    }
}
