using System.Security.Cryptography;
using System.Text;
using Kestrel.Util;

namespace Kestrel.Protocol.Tests;

public sealed class DesCipherTests
{
    private const string Key = "k3str3l!";
    private const string Iv = "iv-8byte";

    [Fact]
    public void Encryption_matches_an_independent_des_cbc_and_decrypts_back()
    {
        const string json = "{\"a\":\"玩家\"}";
        // the same bytes through another DES-CBC implementation (a command-line cipher tool), PKCS#7, Base64
        Assert.Equal("lELXRQc+NWcf/D4mvRhhSw==", EncryptorUtil.DesEncrypt(json, Key, Iv));

        var cipher = new DesCipher(Key, Iv);
        string text = cipher.EncryptToBase64(json);
        Assert.Equal(text, cipher.EncryptToBase64(json));
        Assert.True(cipher.TryDecrypt(Convert.FromBase64String(text), out var plain));
        Assert.Equal(json, Encoding.UTF8.GetString(plain));
    }

    [Theory]
    [InlineData("seven!!", "iv-8byte")]
    [InlineData("k3str3l!", "iv-9bytes")]
    [InlineData("钥匙钥匙", "iv-8byte")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "iv-8byte")]
    public void Keys_and_vectors_not_of_eight_bytes_and_weak_keys_are_refused(string key, string iv)
    {
        var e = Assert.ThrowsAny<Exception>(() => EncryptorUtil.DesEncrypt("x", key, iv));
        Assert.True(e is ArgumentException or CryptographicException, e.GetType().Name);
    }

    [Fact]
    public void Ciphertext_of_a_wrong_length_or_padding_or_key_does_not_decrypt()
    {
        var cipher = new DesCipher(Key, Iv);
        byte[] good = cipher.Encrypt("Where were you?"u8);

        Assert.False(cipher.TryDecrypt([], out _));
        Assert.False(cipher.TryDecrypt(good.AsSpan(0, good.Length - 1), out _));
        Assert.False(new DesCipher("otherkey", Iv).TryDecrypt(good, out _));
    }
}
