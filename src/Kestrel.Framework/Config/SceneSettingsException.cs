namespace Kestrel.Framework;

/// <summary>The scene settings could not be read: a malformed file (with where it broke) or a malformed override.</summary>
public sealed class SceneSettingsException : FrameworkException
{
    public SceneSettingsException(string message, string? filePath = null, long? lineNumber = null, long? position = null, Exception? innerException = null)
        : base(message, innerException)
    {
        FilePath = filePath;
        LineNumber = lineNumber;
        Position = position;
    }

    /// <summary>The settings file at fault, when a file is at fault.</summary>
    public string? FilePath { get; }

    /// <summary>The line (from 1) where the file stopped being valid JSON.</summary>
    public long? LineNumber { get; }

    /// <summary>The byte position in that line (from 1).</summary>
    public long? Position { get; }
}
