using System.Security.Cryptography;
using System.Text;
using Kestrel.Content.Tables;
using Kestrel.Content.Validation;
using Kestrel.Protocol;

namespace Kestrel.Content.Build;

/// <summary>
/// The chat cipher's key and initialization vector. They are configuration and live only in the global table:
/// taken from the environment, else kept from the table already built (so a rebuild leaves the committed assets
/// alone), else made fresh.
/// </summary>
public sealed record CipherMaterial(string Key, string Iv, string Origin)
{
    public const string KeyVariable = "KESTREL_CHAT_KEY";
    public const string IvVariable = "KESTREL_CHAT_IV";

    // printable ASCII without '*', so no key can hold the "****" that separates key and vector in the table
    private const string Alphabet = "!\"#$%&'()+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>The row's Code: Base64 of key + "****" + vector.</summary>
    public string Code => Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + GlobalTableReader.CodeSeparator + Iv));

    /// <param name="environment">Reads a variable (the process environment in the tool, a table in tests).</param>
    /// <param name="existingGlobalTable">The global table of the previous build, when there is one.</param>
    public static CipherMaterial Resolve(Func<string, string?> environment, string existingGlobalTable, List<string> problems)
    {
        string? key = environment(KeyVariable);
        string? iv = environment(IvVariable);
        if (!string.IsNullOrEmpty(key) || !string.IsNullOrEmpty(iv))
        {
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv))
            {
                problems.Add($"{KeyVariable} and {IvVariable} are set together or not at all.");
                return Fresh();
            }

            Check(KeyVariable, key, isKey: true, problems);
            Check(IvVariable, iv, isKey: false, problems);
            return new CipherMaterial(key, iv, "the environment");
        }

        if (File.Exists(existingGlobalTable) && FromTable(existingGlobalTable) is { } kept)
        {
            return kept;
        }

        return Fresh();
    }

    /// <summary>A fresh pair of 8 printable characters each, the key never weak or semi-weak.</summary>
    public static CipherMaterial Fresh()
    {
        string key;
        do
        {
            key = RandomNumberGenerator.GetString(Alphabet, CaseTableValidator.CipherPartBytes);
        }
        while (IsWeak(Encoding.ASCII.GetBytes(key)));

        return new CipherMaterial(key, RandomNumberGenerator.GetString(Alphabet, CaseTableValidator.CipherPartBytes), "made fresh");
    }

    private static CipherMaterial? FromTable(string path)
    {
        try
        {
            var row = TableFile.Read<DRGlobalConfig>(path).FirstOrDefault(r => r.Row.Id == 1).Row;
            if (row is null || !GlobalTableReader.TryDecodeCode(row.Code, out string key, out string? iv) || iv is null)
            {
                return null;
            }

            var problems = new List<string>();
            Check("key", key, true, problems);
            Check("iv", iv, false, problems);
            return problems.Count == 0 ? new CipherMaterial(key, iv, "kept from " + path) : null;
        }
        catch (ContentException)
        {
            // an unreadable old table is simply replaced
            return null;
        }
    }

    private static void Check(string name, string value, bool isKey, List<string> problems)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length != CaseTableValidator.CipherPartBytes)
        {
            problems.Add($"{name} is {bytes.Length} UTF-8 bytes, not {CaseTableValidator.CipherPartBytes}.");
        }
        else if (value.Contains(GlobalTableReader.CodeSeparator, StringComparison.Ordinal))
        {
            problems.Add($"{name} holds the separator \"{GlobalTableReader.CodeSeparator}\".");
        }
        else if (isKey && IsWeak(bytes))
        {
            problems.Add($"{name} is a weak or semi-weak DES key.");
        }
    }

    private static bool IsWeak(byte[] key) => DES.IsWeakKey(key) || DES.IsSemiWeakKey(key);

    /// <summary>Never the key itself: this is printed.</summary>
    public override string ToString() => $"cipher key and IV {Origin}";
}
