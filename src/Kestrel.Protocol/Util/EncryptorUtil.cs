namespace Kestrel.Util;

/// <summary>The game's name for the chat cipher: one call per request, over <see cref="Protocol.DesCipher"/>.</summary>
public static class EncryptorUtil
{
    /// <summary>
    /// Encrypts the UTF-8 bytes of <paramref name="originalValue"/> to Base64. Key and IV are texts of exactly 8 UTF-8
    /// bytes; anything else throws <see cref="ArgumentException"/>, a weak DES key
    /// <see cref="System.Security.Cryptography.CryptographicException"/>.
    /// </summary>
    public static string DesEncrypt(string originalValue, string key, string iv)
        => new Protocol.DesCipher(key, iv).EncryptToBase64(originalValue);
}
