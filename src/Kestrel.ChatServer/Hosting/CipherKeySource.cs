/*
 * Supplies the DES cipher that the server registers at start-up, or stops the start with an
 * InvalidOperationException. Resolve takes key and IV as a pair from the first source that has
 * both, and calls FromTable only when neither the environment nor the options hold a full pair.
 * FromTable finds the table file, reads its code and decodes that into the pair. Nothing is
 * cached, so a changed source counts only when Resolve runs again.
 */
using Kestrel.Protocol;

namespace Kestrel.ChatServer.Hosting;

/// <summary>Finds the cipher key and IV: the environment, then explicit options, then the built global table.</summary>
public static class CipherKeySource
{
    public const string KeyVariable = "KESTREL_CHAT_KEY";
    public const string IvVariable = "KESTREL_CHAT_IV";

    /// <summary>Builds the cipher, or throws <see cref="InvalidOperationException"/> saying what is missing.</summary>
    public static DesCipher Resolve(ChatServerOptions options, string contentRoot)
    {
        var key = Environment.GetEnvironmentVariable(KeyVariable);
        var iv = Environment.GetEnvironmentVariable(IvVariable);
        // Half a pair counts as none: with only KESTREL_CHAT_KEY set, that key is discarded and
        // both values come from the options, so a key is never joined with another source's IV.
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv))
        {
            key = options.Key;
            iv = options.Iv;
        }

        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv))
        {
            (key, iv) = FromTable(options.GlobalTablePath, contentRoot);
        }

        try
        {
            return new DesCipher(key, iv);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            // the message names lengths and weak keys only, never the key itself
            throw new InvalidOperationException("The chat cipher key is unusable: " + e.Message, e);
        }
    }

    private static (string Key, string Iv) FromTable(string? path, string contentRoot)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException(
                $"No chat cipher key: set {KeyVariable} and {IvVariable}, or point GlobalTablePath at the built global table.");
        }

        // The looked value serves only the error text, telling the operator where the search went.
        var (full, looked) = ServerFiles.Find(path, contentRoot, File.Exists);
        if (full is null)
        {
            throw new InvalidOperationException(
                $"No chat cipher key: the global table does not exist at {looked}; set {KeyVariable} and {IvVariable} or GlobalTablePath.");
        }

        string? code;
        try
        {
            code = GlobalTableReader.ReadCode(File.ReadAllBytes(full));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidOperationException($"No chat cipher key: the global table '{full}' is damaged ({e.Message}).", e);
        }

        // A code can decode to a key without an IV; that is rejected here too, so the caller gets
        // both or an exception.
        if (code is null || !GlobalTableReader.TryDecodeCode(code, out var key, out var iv) || iv is null)
        {
            throw new InvalidOperationException(
                $"No chat cipher key: the global table '{full}' has no row 1 whose Code holds a key and an IV.");
        }

        return (key, iv);
    }
}
