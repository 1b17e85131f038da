using System.Security.Cryptography;
using System.Text;

namespace Kestrel.ChatServer.Tests;

/// <summary>The game's side of the cipher, written apart from the server's so the two check each other.</summary>
internal static class TestCipher
{
    public const string Key = "kestrel1";
    public const string Iv = "iv-12345";

    public static string Encrypt(string json, string key = Key, string iv = Iv)
    {
        using var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = Encoding.UTF8.GetBytes(key);
        des.IV = Encoding.UTF8.GetBytes(iv);
        using var enc = des.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(json);
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }
}
