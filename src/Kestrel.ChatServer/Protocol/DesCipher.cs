using System.Security.Cryptography;
using System.Text;

namespace Kestrel.ChatServer.Protocol;

/// <summary>The chat body cipher: DES-CBC with PKCS#7 padding, key and IV as 8 UTF-8 bytes each.</summary>
public sealed class DesCipher
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public DesCipher(string key, string iv)
    {
        _key = Encoding.UTF8.GetBytes(key ?? string.Empty);
        _iv = Encoding.UTF8.GetBytes(iv ?? string.Empty);
        if (_key.Length != 8)
        {
            throw new ArgumentException($"The chat key must be 8 UTF-8 bytes, not {_key.Length}.", nameof(key));
        }

        if (_iv.Length != 8)
        {
            throw new ArgumentException($"The chat IV must be 8 UTF-8 bytes, not {_iv.Length}.", nameof(iv));
        }

        // weak and semi-weak keys are refused here, at start-up, rather than on the first question
        using var probe = DES.Create();
        probe.Key = _key;
    }

    /// <summary>Decrypts ciphertext; false when its length or padding is wrong.</summary>
    public bool TryDecrypt(ReadOnlySpan<byte> cipherText, out byte[] plain)
    {
        plain = [];
        if (cipherText.Length == 0 || cipherText.Length % 8 != 0)
        {
            return false;
        }

        // a DES object is not safe to share between threads, and creating one is cheap beside the request
        using var des = DES.Create();
        des.Key = _key;
        try
        {
            plain = des.DecryptCbc(cipherText, _iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        using var des = DES.Create();
        des.Key = _key;
        return des.EncryptCbc(plain, _iv, PaddingMode.PKCS7);
    }
}
