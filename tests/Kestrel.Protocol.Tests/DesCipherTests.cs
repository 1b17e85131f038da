/*
 * Checks DES-CBC encryption through both EncryptorUtil and DesCipher, with a key and vector of
 * eight ASCII characters each. A fixed ciphertext anchors the format, so a matching mistake in
 * encrypting and decrypting can't pass as a round trip. The remaining tests cover refused keys and
 * damaged input, then one DesCipher shared by parallel threads that decrypt into their own input
 * buffers.
 */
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

    /// <summary>
    /// The third key has four characters but twelve UTF-8 bytes; the last has the right length but
    /// is a weak DES key.
    /// </summary>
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
        // A wrong key shows only through bad padding, which can come out valid by chance, so other
        // inputs here could break this assertion.
        Assert.False(new DesCipher("otherkey", Iv).TryDecrypt(good, out _));
    }

    [Fact]
    public void Decrypting_in_place_gives_the_same_plaintext_from_many_threads_at_once()
    {
        var cipher = new DesCipher(Key, Iv);
        // The growing tail gives UTF-8 lengths of every remainder modulo 8, hence every padding
        // length.
        var texts = Enumerable.Range(0, 64).Select(i => $"{{\"q\":\"question {i} 玩家\"}}" + new string('x', i)).ToArray();
        var encrypted = texts.Select(t => cipher.Encrypt(Encoding.UTF8.GetBytes(t))).ToArray();

        Parallel.For(0, 4_000, i =>
        {
            var n = i % texts.Length;
            // Decryption overwrites its buffer, so each pass needs its own copy of the shared
            // ciphertext.
            var buffer = (byte[])encrypted[n].Clone();
            Assert.True(cipher.TryDecrypt(buffer, buffer, out var written));
            Assert.Equal(texts[n], Encoding.UTF8.GetString(buffer, 0, written));
        });

        var bad = (byte[])encrypted[0].Clone();
        bad[^1] ^= 0x5a;
        Assert.False(cipher.TryDecrypt(bad, bad, out _));
        Assert.False(cipher.TryDecrypt(encrypted[0].AsSpan(0, 7), new byte[16], out _));
    }
}
