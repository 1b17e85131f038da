using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Protocol;

/// <summary>
/// The chat body cipher: DES-CBC with PKCS#7 padding, key and IV as 8 UTF-8 bytes each. The game encrypts with it
/// and the chat server decrypts with it, so the two cannot drift apart.
/// </summary>
public sealed class DesCipher
{
    public const int KeyBytes = 8;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    // a DES object is not safe to share between threads; one a thread keeps the key set up once, not per request
    private readonly ThreadLocal<DES> _des;

    /// <summary>
    /// Refuses a key or IV that is not 8 UTF-8 bytes (<see cref="ArgumentException"/>) and DES weak and semi-weak
    /// keys (<see cref="CryptographicException"/>) here, rather than on the first message.
    /// </summary>
    public DesCipher(string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        _key = Encoding.UTF8.GetBytes(key);
        _iv = Encoding.UTF8.GetBytes(iv);
        if (_key.Length != KeyBytes)
        {
            throw new ArgumentException($"The chat key must be {KeyBytes} UTF-8 bytes, not {_key.Length}.", nameof(key));
        }

        if (_iv.Length != KeyBytes)
        {
            throw new ArgumentException($"The chat IV must be {KeyBytes} UTF-8 bytes, not {_iv.Length}.", nameof(iv));
        }

        using var probe = DES.Create();
        probe.Key = _key;
        _des = new ThreadLocal<DES>(() =>
        {
            var des = DES.Create();
            des.Key = _key;
            return des;
        });
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        return _des.Value!.EncryptCbc(plain, _iv, PaddingMode.PKCS7);
    }

    /// <summary>The UTF-8 bytes of <paramref name="plain"/> encrypted, as standard Base64 without line breaks.</summary>
    public string EncryptToBase64(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(plain)));
    }

    /// <summary>Decrypts ciphertext; false when its length or padding is wrong.</summary>
    public bool TryDecrypt(ReadOnlySpan<byte> cipherText, out byte[] plain)
    {
        plain = [];
        if (cipherText.Length == 0 || cipherText.Length % 8 != 0)
        {
            return false;
        }

        try
        {
            plain = _des.Value!.DecryptCbc(cipherText, _iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decrypts ciphertext into <paramref name="destination"/>, which may be the ciphertext's own buffer (the
    /// plaintext is never longer); false when its length or padding is wrong or the destination is too short.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> cipherText, Span<byte> destination, out int written)
    {
        written = 0;
        if (cipherText.Length == 0 || cipherText.Length % 8 != 0)
        {
            return false;
        }

        try
        {
            return _des.Value!.TryDecryptCbc(cipherText, _iv, destination, out written, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            written = 0;
            return false;
        }
    }
}
