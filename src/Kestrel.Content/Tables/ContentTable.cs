namespace Kestrel.Content.Tables;

/// <summary>What the tool does with one of the game's tables: read a file of it, write rows back, show them.</summary>
public abstract class ContentTable
{
    /// <summary>The table name as the game loads it ("DramaConfig").</summary>
    public abstract string Name { get; }

    /// <summary>Every row of the file, in file order.</summary>
    /// <exception cref="ContentException">The file is missing or a row does not parse.</exception>
    public abstract IReadOnlyList<string> DumpFile(string path);

    /// <summary>The file's rows in the binary form, framed as the game reads a table asset.</summary>
    /// <exception cref="ContentException">The file is missing or a row does not parse.</exception>
    public abstract byte[] EncodeFile(string path);

    /// <summary>The table that goes by this name, or null.</summary>
    public static ContentTable? Find(string name) => name switch
    {
        "DramaConfig" => DramaConfigTable.Instance,
        "GlobalConfig" => GlobalConfigTable.Instance,
        _ => null,
    };

    public const string KnownNames = "DramaConfig or GlobalConfig";
}
