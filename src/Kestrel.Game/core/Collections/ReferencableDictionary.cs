using Kestrel.Framework;

namespace Kestrel.Collections;

/// <summary>A dictionary that can live in the reference pool; going back to the pool empties it.</summary>
public sealed class ReferencableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IReference
    where TKey : notnull
{
    public static ReferencableDictionary<TKey, TValue> Acquire() => ReferencePool.Acquire<ReferencableDictionary<TKey, TValue>>();

    public void Release() => ReferencePool.Release(this);

    void IReference.Clear() => Clear();
}
