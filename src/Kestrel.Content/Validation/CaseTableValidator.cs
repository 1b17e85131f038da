/*
 * Checks the parsed rows of the drama and global tables and collects every problem as a line of
 * text instead of stopping at the first. Validate passes one list through CheckCases and then
 * CheckGlobal, so case problems come before global ones, and an empty list means both tables
 * passed. The rows must come from TableFile, which keeps repeated ids and records where each row
 * stood, because the messages quote both places.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.Content.Tables;
using Kestrel.Protocol;

namespace Kestrel.Content.Validation;

/// <summary>
/// The rules the game takes for granted in its two tables: it never checks them at run time, so content that
/// breaks one shows up as a stuck or broken case rather than an error.
/// </summary>
public static class CaseTableValidator
{
    /// <summary>
    /// Length that the key and the initialization vector must each have, counted in UTF-8 bytes:
    /// DES works with 8-byte keys and blocks.
    /// </summary>
    public const int CipherPartBytes = 8;

    /// <summary>One line per problem, each naming the file and, where it applies, the row.</summary>
    public static List<string> Validate(
        string dramaFile, IReadOnlyList<TableRow<DRDramaConfig>> cases,
        string globalFile, IReadOnlyList<TableRow<DRGlobalConfig>> globals)
    {
        var problems = new List<string>();
        CheckCases(dramaFile, cases, problems);
        CheckGlobal(globalFile, globals, problems);
        return problems;
    }

    private static void CheckCases(string file, IReadOnlyList<TableRow<DRDramaConfig>> cases, List<string> problems)
    {
        var ids = new Dictionary<int, TableRow<DRDramaConfig>>();
        var orders = new Dictionary<int, TableRow<DRDramaConfig>>();
        bool anyUnlocked = false;
        foreach (var entry in cases)
        {
            var row = entry.Row;
            string at = $"{file}: {entry.Where}: case {row.Id}";
            // TryAdd keeps the first row of an id, so a third copy is also reported against the
            // first.
            if (!ids.TryAdd(row.Id, entry))
            {
                problems.Add($"{at}: the id is already used at {ids[row.Id].Where}.");
            }

            int suspects = row.RoleName.Count;
            if (row.RoleChatCount.Count != suspects)
            {
                problems.Add($"{at}: RoleName and RoleChatCount differ in length ({suspects} and {row.RoleChatCount.Count}).");
            }

            // Answer counts from 1. With three names, 3 passes while 0 and 4 are reported; with no
            // names every value fails, hence the separate message.
            if (row.Answer < 1 || row.Answer > suspects)
            {
                problems.Add(suspects == 0
                    ? $"{at}: Answer {row.Answer} names no suspect: the case has none."
                    : $"{at}: Answer {row.Answer} is not between 1 and {suspects}.");
            }

            if (!orders.TryAdd(row.Order, entry))
            {
                var other = orders[row.Order];
                problems.Add($"{at}: Order {row.Order} is also the order of case {other.Row.Id} at {other.Where}.");
            }

            // Only the exact value 1 counts as unlocked.
            anyUnlocked |= row.IsUnlocked == 1;
        }

        if (!anyUnlocked)
        {
            problems.Add($"{file}: no case has IsUnlocked 1, so none is open at the first start.");
        }
    }

    private static void CheckGlobal(string file, IReadOnlyList<TableRow<DRGlobalConfig>> globals, List<string> problems)
    {
        var ids = new Dictionary<int, string>();
        TableRow<DRGlobalConfig>? first = null;
        foreach (var entry in globals)
        {
            // the game refuses a table with a repeated id
            if (!ids.TryAdd(entry.Row.Id, entry.Where))
            {
                problems.Add($"{file}: {entry.Where}: the id {entry.Row.Id} is already used at {ids[entry.Row.Id]}.");
                // A repeated row is skipped, so the cipher checks below look at the first row with
                // Id 1.
                continue;
            }

            if (entry.Row.Id == 1)
            {
                first = entry;
            }
        }

        if (first is null)
        {
            problems.Add($"{file}: no row has Id 1, so the chat has no cipher key.");
            return;
        }

        string at = $"{file}: {first.Value.Where}: Code";
        // Without a decoded Code there is neither key nor vector to measure, so checking ends
        // here.
        if (!GlobalTableReader.TryDecodeCode(first.Value.Row.Code, out string key, out string? iv))
        {
            problems.Add($"{at} is not Base64.");
            return;
        }

        var keyBytes = Encoding.UTF8.GetBytes(key);
        // The length test must come first: DES.IsWeakKey and DES.IsSemiWeakKey throw on a key that
        // is not 8 bytes.
        if (keyBytes.Length != CipherPartBytes)
        {
            problems.Add($"{at}: the key is {keyBytes.Length} UTF-8 bytes, not {CipherPartBytes}.");
        }
        else if (DES.IsWeakKey(keyBytes))
        {
            problems.Add($"{at}: the key is a weak DES key.");
        }
        else if (DES.IsSemiWeakKey(keyBytes))
        {
            problems.Add($"{at}: the key is a semi-weak DES key.");
        }

        // Checked apart from the key, so one run can report a problem with each.
        if (iv is null)
        {
            problems.Add($"{at} has no \"{GlobalTableReader.CodeSeparator}\" separator, so there is no initialization vector.");
        }
        else if (Encoding.UTF8.GetByteCount(iv) is int ivBytes && ivBytes != CipherPartBytes)
        {
            problems.Add($"{at}: the initialization vector is {ivBytes} UTF-8 bytes, not {CipherPartBytes}.");
        }
    }
}
