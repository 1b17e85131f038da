using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Util;

/// <summary>The chat request's cipher, shared with the chat server: DES-CBC with PKCS#7 padding, Base64 out.</summary>
public static class EncryptorUtil
{
    /// <summary>
    /// Encrypts the UTF-8 bytes of <paramref name="originalValue"/>. Key and IV are texts of exactly 8 UTF-8 bytes;
    /// anything else, or a weak DES key, throws <see cref="CryptographicException"/> or <see cref="ArgumentException"/>.
    /// </summary>
    public static string DesEncrypt(string originalValue, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(originalValue);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] ivBytes = Encoding.UTF8.GetBytes(iv);
        if (keyBytes.Length != 8 || ivBytes.Length != 8)
        {
            throw new ArgumentException("The DES key and initialization vector must be 8 bytes each.");
        }

        using var des = DES.Create();
        // the setter refuses weak and semi-weak keys
        des.Key = keyBytes;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(originalValue), ivBytes, PaddingMode.PKCS7));
    }
}
