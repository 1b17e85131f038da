using System.Buffers;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Sdk;

/// <summary>
/// An append-only file of JSON lines under the data folder, where a desktop stand-in records what it would have
/// sent. Each line is written and flushed whole, so a reader never sees half a record. Safe from any thread.
/// </summary>
public sealed class JsonLineSink
{
    private static readonly byte[] s_NewLine = "\n"u8.ToArray();

    private readonly string _relativePath;
    private readonly object _lock = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;
    private string? _openedIn;
    private FileStream? _file;

    public JsonLineSink(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        _relativePath = relativePath;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = false });
    }

    /// <summary>The file as it resolves in the current data folder.</summary>
    public string FilePath => Path.Combine(DataFolder.Path, _relativePath);

    /// <summary>Writes one line: <paramref name="write"/> fills one JSON object through the writer.</summary>
    public void Append<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (_lock)
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            write(_writer, state);
            _writer.Flush();
            var file = Open();
            file.Write(_buffer.WrittenSpan);
            file.Write(s_NewLine);
            file.Flush();
        }
    }

    /// <summary>Closes the file; the next line opens it again.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            _openedIn = null;
        }
    }

    private FileStream Open()
    {
        // the data folder may move (tests, the host's option): follow it
        string folder = DataFolder.Path;
        if (_file is not null && ReferenceEquals(folder, _openedIn))
        {
            return _file;
        }

        _file?.Dispose();
        string path = Path.Combine(folder, _relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _openedIn = folder;
        return _file;
    }
}
