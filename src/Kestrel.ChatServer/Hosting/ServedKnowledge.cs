using Kestrel.ChatServer.Brains;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Hosting;

/// <summary>
/// One complete set of cases with the brain indexed on it. A request takes the pair once, so it is answered wholly
/// from one set even when a reload swaps in another half-way through.
/// </summary>
public sealed class ServedKnowledge
{
    public ServedKnowledge(CaseKnowledge knowledge, IChatBrain brain)
    {
        Knowledge = knowledge;
        Brain = brain;
    }

    public CaseKnowledge Knowledge { get; }

    public IChatBrain Brain { get; }
}

/// <summary>The set the server answers from now; replaced in one step by a reload.</summary>
public sealed class KnowledgeStore
{
    private ServedKnowledge _current;
    private int _generation;

    public KnowledgeStore(ServedKnowledge first) => _current = first;

    public ServedKnowledge Current => Volatile.Read(ref _current);

    /// <summary>How many sets were swapped in since the start.</summary>
    public int Generation => Volatile.Read(ref _generation);

    internal void Swap(ServedKnowledge next)
    {
        Volatile.Write(ref _current, next);
        Interlocked.Increment(ref _generation);
    }
}
