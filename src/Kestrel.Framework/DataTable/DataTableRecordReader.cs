using Kestrel.Protocol;

namespace Kestrel.Framework.DataTable;

/// <summary>
/// Splits a table asset into rows and parses each with its row type: the binary form as the records of
/// <see cref="TableFraming"/>, the text form as one row a line with "#" comments and blank lines skipped. The
/// data-table manager and the content tools read through this, so both accept and refuse exactly the same files.
/// </summary>
public static class DataTableRecordReader
{
    /// <summary>Called with each parsed row and its record number (binary) or line number (text), both from 1.
    /// Returns null to go on, or the reason the row is refused, which ends the read.</summary>
    public delegate string? RowHandler<in T>(T row, int position) where T : DataRowBase;

    /// <summary>Binary when the asset name ends in ".bytes", text otherwise.</summary>
    public static bool IsBinaryAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return assetName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads every record; returns null, or "record N: reason" for the first one that fails.</summary>
    public static string? ReadBinary<T>(byte[] bytes, object? userData, RowHandler<T> onRow) where T : DataRowBase, new()
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(onRow);
        int position = 0;
        int record = 0;
        while (position < bytes.Length)
        {
            record++;
            string? reason = TableFraming.TryReadRecord(bytes, ref position, out int start, out int length);
            if (reason is null)
            {
                var row = new T();
                reason = Parse(row, bytes, start, length, null, userData) ?? onRow(row, record);
            }

            if (reason is not null)
            {
                return $"record {record}: {reason}";
            }
        }

        return null;
    }

    /// <summary>Reads every row line; returns null, or "line N: reason" for the first one that fails.</summary>
    public static string? ReadText<T>(string text, object? userData, RowHandler<T> onRow) where T : DataRowBase, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(onRow);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.EndsWith('\r'))
            {
                line = line[..^1];
            }

            if (i == 0 && line.StartsWith('\uFEFF'))
            {
                line = line[1..];
            }

            if (string.IsNullOrWhiteSpace(line) || line.StartsWith('#'))
            {
                continue;
            }

            var row = new T();
            string? reason = Parse(row, null, 0, 0, line, userData) ?? onRow(row, i + 1);
            if (reason is not null)
            {
                return $"line {i + 1}: {reason}";
            }
        }

        return null;
    }

    private static string? Parse(DataRowBase row, byte[]? bytes, int start, int length, string? line, object? userData)
    {
        try
        {
            bool parsed = line is null ? row.ParseDataRow(bytes!, start, length, userData) : row.ParseDataRow(line, userData);
            return parsed ? null : $"the {row.GetType().Name} row was not parsed.";
        }
        catch (Exception ex)
        {
            return $"the {row.GetType().Name} row was not parsed: {ex.Message}";
        }
    }
}
