using System.Globalization;
using Kestrel.Definition;
using Kestrel.Framework.DataTable;

namespace Kestrel;

/// <summary>Loading the game's tables and reading their cells.</summary>
public static class DataTableExtension
{
    /// <summary>Row classes are this prefix followed by the table name.</summary>
    public const string DataRowClassPrefixName = "Kestrel.DR";

    /// <summary>Splits a text row into cells.</summary>
    public static readonly char[] DataSplitSeparators = { '\t' };

    /// <summary>Trimmed from both ends of a text cell.</summary>
    public static readonly char[] DataTrimSeparators = { '"' };

    /// <summary>
    /// Creates the table for the row class "Kestrel.DR" + name (a "_" suffix names a variant) and starts reading it
    /// from the asset; completion arrives as the data-table load success or failure event. A name that is empty,
    /// has more than one "_" or names no row class loads nothing.
    /// </summary>
    public static void LoadDataTable(this DataTableComponent dataTableComponent, string dataTableName, string dataTableAssetName, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        if (string.IsNullOrEmpty(dataTableName))
        {
            return;
        }

        var splitNames = dataTableName.Split('_');
        if (splitNames.Length > 2)
        {
            return;
        }

        var rowType = typeof(DataTableExtension).Assembly.GetType(DataRowClassPrefixName + splitNames[0]);
        if (rowType is null || !typeof(DataRowBase).IsAssignableFrom(rowType))
        {
            return;
        }

        string? variant = splitNames.Length > 1 ? splitNames[1] : null;
        var table = dataTableComponent.CreateDataTable(rowType, variant);
        table.ReadData(dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>Drops the table a <see cref="LoadDataTable"/> made under this name, so that it can be loaded again.</summary>
    public static bool UnloadDataTable(this DataTableComponent dataTableComponent, string dataTableName)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        var splitNames = (dataTableName ?? string.Empty).Split('_');
        var rowType = splitNames.Length is 1 or 2 ? typeof(DataTableExtension).Assembly.GetType(DataRowClassPrefixName + splitNames[0]) : null;
        return rowType is not null && dataTableComponent.DestroyDataTable(rowType, splitNames.Length > 1 ? splitNames[1] : null);
    }

    /// <summary>Empty for an empty or missing text; otherwise every ","-separated piece as it stands.</summary>
    public static List<string> ParseStringArray(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return new List<string>();
        }

        return new List<string>(value.Split(','));
    }

    /// <summary>Empty for an empty or missing text; otherwise every ","-separated piece read as a decimal integer.</summary>
    /// <exception cref="FormatException">A piece is not a decimal integer.</exception>
    public static List<int> ParseIntArray(string? value)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(value))
        {
            return result;
        }

        foreach (var piece in value.Split(','))
        {
            result.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }

        return result;
    }

    /// <summary>
    /// Reads the brace form "{a,b,{c,d},e}" into a nested list whose items are texts or further lists.
    /// Items are not trimmed and empty items are dropped.
    /// </summary>
    /// <exception cref="ArgumentNullException">No text at all.</exception>
    /// <exception cref="FormatException">The text does not close every brace it opens, or nests deeper than
    /// <see cref="MaxBraceDepth"/>.</exception>
    public static List<object> ParseObject(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int pos = 1; // the opening brace is skipped unread
        return ReadList(value, ref pos, 1);
    }

    /// <summary>Lists inside lists beyond this are refused: a table cell that deep is damage, and reading it would
    /// overflow the stack, which no caller can catch.</summary>
    public const int MaxBraceDepth = 64;

    private static List<object> ReadList(string text, ref int start, int depth)
    {
        if (depth > MaxBraceDepth)
        {
            throw new FormatException($"The value nests lists deeper than {MaxBraceDepth}.");
        }

        var list = new List<object>();
        int i = start;
        while (start < text.Length)
        {
            if (i >= text.Length)
            {
                throw new FormatException("Unclosed brace: the value ends before its closing '}'.");
            }

            char c = text[i];
            if (c == ',')
            {
                if (i > start)
                {
                    list.Add(text.Substring(start, i - start));
                }

                i++;
                start = i;
            }
            else if (c == '{')
            {
                int nested = i + 1;
                list.Add(ReadList(text, ref nested, depth + 1));
                start = nested;
                i = nested;
            }
            else if (c == '}')
            {
                if (i > start)
                {
                    list.Add(text.Substring(start, i - start));
                }

                start = i + 1;
                return list;
            }
            else
            {
                i++;
            }
        }

        // the text ran out while this list was still open
        throw new FormatException("Unclosed brace: the value ends before its closing '}'.");
    }
}
