using System.Text;

namespace Kestrel;

/// <summary>
/// Turns the bytes of an event stream, as they arrive frame by frame, into the data items of whole events. An event
/// whose closing blank line has not arrived yet, and a UTF-8 sequence cut by the network, wait for the next bytes,
/// so every item handed on is complete and no character is ever split.
/// </summary>
public sealed class SSEStreamReader
{
    public const string RespDataSplitStr = "\n\n";
    public const char LineSplitChar = '\n';
    public const string SSEEventPrefix = "event:";
    public const string SSEDataPrefix = "data:";
    public const string SSEEventEnd = "end";
    public const string SSEDataDone = "[DONE]";

    private readonly Decoder _decoder = new UTF8Encoding(false, false).GetDecoder();
    private readonly StringBuilder _pending = new();
    private char[] _chars = new char[2048];
    private bool _afterCr;

    /// <summary>Text decoded but not yet closed by a blank line.</summary>
    public int PendingLength => _pending.Length;

    /// <summary>The items of every event the new bytes complete, in order.</summary>
    public List<string> Feed(ReadOnlySpan<byte> bytes)
    {
        Decode(bytes, flush: false);
        int end = LastSeparatorEnd();
        if (end < 0)
        {
            return new List<string>();
        }

        string complete = _pending.ToString(0, end);
        _pending.Remove(0, end);
        return GetDataList(complete);
    }

    /// <summary>At the end of the body: the items of a last event that came without its blank line.</summary>
    public List<string> Flush()
    {
        Decode(ReadOnlySpan<byte>.Empty, flush: true);
        if (_pending.Length == 0)
        {
            return new List<string>();
        }

        string rest = _pending.ToString();
        _pending.Clear();
        return GetDataList(rest);
    }

    public void Reset()
    {
        _decoder.Reset();
        _pending.Clear();
        _afterCr = false;
    }

    /// <summary>
    /// The data items of a text of whole events: "data:" lines with the prefix removed and trimmed, "[DONE]" skipped;
    /// an "event: end" line ends the text, other lines are ignored.
    /// </summary>
    public static List<string> GetDataList(string text)
    {
        var items = new List<string>();
        // blank lines between events carry nothing, so the events can be read line by line
        foreach (var range in text.AsSpan().Split(LineSplitChar))
        {
            var line = text.AsSpan(range);
            if (line.IsWhiteSpace())
            {
                continue;
            }

            if (line.StartsWith(SSEEventPrefix, StringComparison.Ordinal))
            {
                if (line[SSEEventPrefix.Length..].Trim().SequenceEqual(SSEEventEnd))
                {
                    return items;
                }
            }
            else if (line.StartsWith(SSEDataPrefix, StringComparison.Ordinal))
            {
                var data = line[SSEDataPrefix.Length..].Trim();
                if (!data.SequenceEqual(SSEDataDone))
                {
                    items.Add(data.ToString());
                }
            }
        }

        return items;
    }

    private void Decode(ReadOnlySpan<byte> bytes, bool flush)
    {
        int max = _decoder.GetCharCount(bytes, flush);
        if (max > _chars.Length)
        {
            _chars = new char[Math.Max(max, _chars.Length * 2)];
        }

        int n = _decoder.GetChars(bytes, _chars, flush);
        // a line may end in CR LF or a lone CR as well as LF: every end becomes one LF as it arrives, so "\r\n\r\n"
        // closes an event at once (the CR LF may be cut between two batches)
        for (int i = 0; i < n; i++)
        {
            char c = _chars[i];
            if (c == '\r')
            {
                _pending.Append(LineSplitChar);
                _afterCr = true;
                continue;
            }

            if (!(c == LineSplitChar && _afterCr))
            {
                _pending.Append(c);
            }

            _afterCr = false;
        }
    }

    /// <summary>The index just past the last "\n\n" of the pending text, or -1.</summary>
    private int LastSeparatorEnd()
    {
        for (int i = _pending.Length - 1; i > 0; i--)
        {
            if (_pending[i] == LineSplitChar && _pending[i - 1] == LineSplitChar)
            {
                return i + 1;
            }
        }

        return -1;
    }
}
