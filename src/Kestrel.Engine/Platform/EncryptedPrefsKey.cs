using System.Security.Cryptography;

namespace Kestrel.Engine;

/// <summary>
/// The per-installation secrets of the encrypted preferences: one key for hashing names, one for sealing values.
/// Kept as 64 raw bytes in a file of their own that only the owner may read.
/// </summary>
internal sealed class EncryptedPrefsKey
{
    public const int KeySize = 32;
    public const int FileSize = 2 * KeySize;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private EncryptedPrefsKey(byte[] bytes)
    {
        NameKey = bytes[..KeySize];
        ValueKey = bytes[KeySize..];
    }

    /// <summary>The HMAC-SHA256 key names are hashed under.</summary>
    public byte[] NameKey { get; }

    /// <summary>The AES-256-GCM key values are sealed under.</summary>
    public byte[] ValueKey { get; }

    /// <summary>Reads the key file; a missing file gives null, a file of the wrong size gives null and a reason.</summary>
    public static EncryptedPrefsKey? Read(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the key file could not be read ({e.Message})";
            return null;
        }

        if (bytes.Length != FileSize)
        {
            problem = $"the key file holds {bytes.Length} bytes instead of {FileSize}";
            CryptographicOperations.ZeroMemory(bytes);
            return null;
        }

        var key = new EncryptedPrefsKey(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        TightenMode(path);
        return key;
    }

    /// <summary>
    /// Makes fresh secrets and writes them to <paramref name="path"/>: first to a side file created owner-only, then
    /// renamed into place, so a crash never leaves a half-written key under the real name.
    /// </summary>
    public static EncryptedPrefsKey Create(string path)
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(FileSize);
        string temporary = path + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            // created with the mode, never readable by others even for a moment
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
        var key = new EncryptedPrefsKey(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        return key;
    }

    /// <summary>Secrets that live only as long as the process: for a store that cannot be kept on disk.</summary>
    public static EncryptedPrefsKey InMemory()
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(FileSize);
        var key = new EncryptedPrefsKey(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        return key;
    }

    // a copy restored by hand may have come back readable by everyone
    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(path) != OwnerOnly)
            {
                File.SetUnixFileMode(path, OwnerOnly);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The settings key file '{path}' could not be made owner-only ({e.Message}).");
        }
    }
}
