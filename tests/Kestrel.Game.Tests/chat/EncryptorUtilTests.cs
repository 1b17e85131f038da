/*
 * Checks EncryptorUtil.DesEncrypt against the platform's own DES in CBC mode with PKCS7 padding,
 * and checks which keys and vectors it refuses.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.Util;

namespace Kestrel.Game.Tests.chat;

public sealed class EncryptorUtilTests
{
    [Fact]
    public void The_same_text_gives_the_same_cipher_text_and_an_independent_des_reads_it()
    {
        const string json = "{\"content\":\"你在哪里？\",\"n\":1}";
        string once = EncryptorUtil.DesEncrypt(json, ChatScene.Key, ChatScene.Iv);

        Assert.Equal(once, EncryptorUtil.DesEncrypt(json, ChatScene.Key, ChatScene.Iv));
        // The Base64 text must stay on one line, without the breaks some encoders insert.
        Assert.DoesNotContain('\n', once);
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(ChatScene.Key);
        byte[] plain = des.DecryptCbc(Convert.FromBase64String(once), Encoding.UTF8.GetBytes(ChatScene.Iv), PaddingMode.PKCS7);
        Assert.Equal(json, Encoding.UTF8.GetString(plain));
    }

    /// <summary>
    /// The rows are a key of 7 bytes, a vector of 9, a key of 4 characters that takes 12 bytes in
    /// UTF-8, and a key of the right length that is one of DES's weak keys. Length is thus counted
    /// in bytes, not characters.
    /// </summary>
    [Theory]
    [InlineData("seven!!", "iv-8byte")]
    [InlineData("k3str3l!", "iv-9bytes")]
    [InlineData("钥匙钥匙", "iv-8byte")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "iv-8byte")]
    public void Keys_and_vectors_not_of_eight_bytes_and_weak_keys_are_refused(string key, string iv)
        => Assert.ThrowsAny<Exception>(() => EncryptorUtil.DesEncrypt("x", key, iv));
}
