/*
 * Cuts one line of a text table into trimmed cells and converts single cells to integers or
 * integer lists, raising a FormatException for bad cells that names the column.
 */
using System.Globalization;

namespace Kestrel;

/// <summary>Cells of a text table row: split at tabs, double quotes trimmed from both ends, integers in decimal.</summary>
internal static class TextRow
{
    public static string[] Split(string line, int expectedColumns)
    {
        ArgumentNullException.ThrowIfNull(line);
        var columns = line.Split(DataTableExtension.DataSplitSeparators);
        // Extra columns are accepted: with 3 expected, a row of 5 passes and a row of 2 throws.
        if (columns.Length < expectedColumns)
        {
            throw new FormatException($"Expected {expectedColumns} columns, found {columns.Length}.");
        }

        for (int i = 0; i < columns.Length; i++)
        {
            columns[i] = columns[i].Trim(DataTableExtension.DataTrimSeparators);
        }

        return columns;
    }

    public static int ParseInt(string cell, string column)
    {
        // A leading sign and surrounding spaces are allowed; group separators and values outside
        // the int range fail.
        if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new FormatException($"Column {column}: '{cell}' is not a decimal integer.");
        }

        return value;
    }

    public static List<int> ParseIntList(string cell, string column)
    {
        try
        {
            return DataTableExtension.ParseIntArray(cell);
        }
        catch (FormatException)
        {
            // Replaces the parser's message with one that names the column.
            throw new FormatException($"Column {column}: '{cell}' is not a list of decimal integers.");
        }
    }
}
