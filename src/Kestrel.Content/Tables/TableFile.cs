using System.Text;
using Kestrel.Framework.DataTable;

namespace Kestrel.Content.Tables;

/// <summary>Reads a table file the way the game's data-table manager reads its asset, keeping every row.</summary>
public static class TableFile
{
    /// <summary>Binary when the path ends in ".bytes", text otherwise.</summary>
    /// <exception cref="ContentException">The file is missing, unreadable, or a row in it does not parse.</exception>
    public static List<TableRow<T>> Read<T>(string path) where T : DataRowBase, new()
    {
        var bytes = ReadBytes(path);
        var rows = new List<TableRow<T>>();
        bool binary = DataTableRecordReader.IsBinaryAsset(path);
        // ids are not checked here: duplicates are content problems that validation reports with both places
        string? error = binary
            ? DataTableRecordReader.ReadBinary<T>(bytes, null, (row, record) => Keep(rows, row, "record", record))
            : DataTableRecordReader.ReadText<T>(Encoding.UTF8.GetString(bytes), null, (row, line) => Keep(rows, row, "line", line));
        if (error is not null)
        {
            throw new ContentException($"{path}: {error}");
        }

        return rows;
    }

    public static byte[] ReadBytes(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentException($"{path}: the file does not exist.");
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot read: {ex.Message}", ex);
        }
    }

    private static string? Keep<T>(List<TableRow<T>> rows, T row, string unit, int number)
    {
        rows.Add(new TableRow<T>(row, $"{unit} {number}"));
        return null;
    }
}
