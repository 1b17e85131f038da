using System.Text;

namespace Kestrel.Content.Tests;

/// <summary>A scratch folder for table files, and the tool run in-process against it.</summary>
public sealed class ToolFixture : IDisposable
{
    public ToolFixture()
    {
        Folder = Directory.CreateTempSubdirectory("kestrel-content-").FullName;
    }

    public string Folder { get; }

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    public string Write(string name, byte[] bytes)
    {
        var path = Path(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Rows joined by "\n", each row's cells by tabs.</summary>
    public string WriteText(string name, params string[][] rows)
        => Write(name, Encoding.UTF8.GetBytes(string.Join('\n', rows.Select(r => string.Join('\t', r)))));

    public ToolResult Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ContentTool.Run(args, stdout, stderr);
        return new ToolResult(code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
