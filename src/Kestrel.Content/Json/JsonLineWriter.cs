/*
 * Builds JSON text piece by piece in one reused buffer. A row starts with BeginObject, goes on
 * with chained calls that each add one named value in call order, and ends with EndObject, which
 * returns the text. Each value method goes through Name, which places the commas, and texts go
 * through Quoted, which escapes them. The buffer and the comma flag are shared by all calls, so
 * one writer can build only one object at a time.
 */
using System.Globalization;
using System.Text;

namespace Kestrel.Content.Json;

/// <summary>
/// Builds one compact JSON object per row. Text is written as is apart from the escapes JSON demands, so Chinese
/// (and anything else outside ASCII) stays readable in a dump.
/// </summary>
public sealed class JsonLineWriter
{
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// True from BeginObject until the first name is written; it tells Name whether a comma is due.
    /// </summary>
    private bool _first;

    public JsonLineWriter BeginObject()
    {
        // Drops the previous row, so the same writer can serve many rows; EndObject does not clear
        // the buffer itself.
        _sb.Clear();
        _sb.Append('{');
        _first = true;
        return this;
    }

    public string EndObject() => _sb.Append('}').ToString();

    public JsonLineWriter Number(string name, int value)
    {
        Name(name);
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonLineWriter String(string name, string value)
    {
        Name(name);
        Quoted(value);
        return this;
    }

    public JsonLineWriter Strings(string name, IReadOnlyList<string> values)
    {
        Name(name);
        _sb.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
            {
                _sb.Append(',');
            }

            Quoted(values[i]);
        }

        _sb.Append(']');
        return this;
    }

    public JsonLineWriter Numbers(string name, IReadOnlyList<int> values)
    {
        Name(name);
        _sb.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
            {
                _sb.Append(',');
            }

            _sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }

        _sb.Append(']');
        return this;
    }

    /// <summary>A list whose items are texts or further such lists.</summary>
    public JsonLineWriter Nested(string name, IReadOnlyList<object> values)
    {
        Name(name);
        NestedValue(values);
        return this;
    }

    /// <summary>
    /// Calls itself for each inner list, so the list "a", ["b", "c"] comes out as ["a",["b","c"]].
    /// An item that is neither a text nor a list of objects, null included, throws and leaves the
    /// buffer half written.
    /// </summary>
    private void NestedValue(IReadOnlyList<object> values)
    {
        _sb.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0)
            {
                _sb.Append(',');
            }

            switch (values[i])
            {
                case string text:
                    Quoted(text);
                    break;
                case IReadOnlyList<object> list:
                    NestedValue(list);
                    break;
                default:
                    throw new ArgumentException($"A nested list holds a {values[i]?.GetType().Name ?? "null"}.", nameof(values));
            }
        }

        _sb.Append(']');
    }

    /// <summary>
    /// Writes the comma before a member instead of after it, so the last one needs no special care:
    /// {"a":1,"b":2} gets its comma when "b" is named. Names are not checked for duplicates.
    /// </summary>
    private void Name(string name)
    {
        if (!_first)
        {
            _sb.Append(',');
        }

        _first = false;
        Quoted(name);
        _sb.Append(':');
    }

    private void Quoted(string value)
    {
        _sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                case '\b': _sb.Append("\\b"); break;
                case '\f': _sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        _sb.Append(c);
                    }

                    break;
            }
        }

        _sb.Append('"');
    }
}
