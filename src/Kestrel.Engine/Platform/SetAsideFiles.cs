using System.Globalization;

namespace Kestrel.Engine;

/// <summary>
/// Moves a damaged store file out of the way under "&lt;name&gt;.corrupt-&lt;UTC time&gt;", so a fresh one can start while
/// the old bytes stay around for whoever wants to look at them.
/// </summary>
internal static class SetAsideFiles
{
    public const string Marker = ".corrupt-";

    public static string Suffix() => Marker + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>A free path "<paramref name="filePath"/><paramref name="suffix"/>", numbered when that is taken.</summary>
    public static string FreeTarget(string filePath, string suffix)
    {
        string target = filePath + suffix;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
        {
            target = $"{filePath}{suffix}-{n}";
        }

        return target;
    }

    /// <summary>
    /// Moves a SQLite file and its write-ahead log aside; the shared-memory index is dropped (SQLite rebuilds it).
    /// Returns where the file went, or null when there was no file.
    /// </summary>
    public static string? MoveDatabase(string filePath, string suffix)
    {
        if (!File.Exists(filePath) && !File.Exists(filePath + "-wal"))
        {
            return null;
        }

        string target = FreeTarget(filePath, suffix);
        if (File.Exists(filePath))
        {
            File.Move(filePath, target);
        }

        // the log belongs to the file that was moved
        if (File.Exists(filePath + "-wal"))
        {
            File.Move(filePath + "-wal", target + "-wal");
        }

        if (File.Exists(filePath + "-shm"))
        {
            File.Delete(filePath + "-shm");
        }

        return target;
    }

    /// <summary>Moves one plain file aside; null when there was none.</summary>
    public static string? MoveFile(string filePath, string suffix)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        string target = FreeTarget(filePath, suffix);
        File.Move(filePath, target);
        return target;
    }
}
