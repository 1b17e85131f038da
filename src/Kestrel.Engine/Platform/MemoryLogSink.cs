/*
 * Stores log entries in a fixed array that wraps, so once it is full each write replaces the
 * oldest. The next slot to write and the number of filled slots change together with the array
 * under one lock. Readers work out the oldest slot from those two numbers and receive copies.
 */
namespace Kestrel.Engine;

/// <summary>Keeps the last <see cref="Capacity"/> messages in a ring buffer (tests, the in-game debugger window).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly LogEntry[] _ring;
    private readonly object _lock = new();
    private int _next;
    private int _count;

    public MemoryLogSink(int capacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new LogEntry[capacity];
    }

    public int Capacity => _ring.Length;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _count;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _ring[_next] = entry;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length)
            {
                _count++;
            }
        }
    }

    /// <summary>Copies the kept messages, oldest first, into <paramref name="results"/> (cleared first).</summary>
    public void CopyTo(List<LogEntry> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        lock (_lock)
        {
            results.Clear();
            // With capacity 4, six writes leave _next 2 and _count 4, so start is 2; after three
            // writes it is (3 - 3 + 4) % 4 = 0. Adding the length keeps the dividend from going
            // negative.
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++)
            {
                results.Add(_ring[(start + i) % _ring.Length]);
            }
        }
    }

    /// <summary>The kept messages' texts, oldest first.</summary>
    public string[] Lines()
    {
        var entries = new List<LogEntry>(_ring.Length);
        CopyTo(entries);
        var lines = new string[entries.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = entries[i].Message;
        }

        return lines;
    }

    public void Clear()
    {
        lock (_lock)
        {
            // Resetting the counters alone would empty the log but keep the old message strings
            // referenced.
            Array.Clear(_ring);
            _next = 0;
            _count = 0;
        }
    }
}
