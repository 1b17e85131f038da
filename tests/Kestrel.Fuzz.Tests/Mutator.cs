/*
 * Derives a damaged copy of a valid input from a seed; the same input and seed give the same
 * damage, so a seed is enough to repeat a case. Bytes edits raw bytes and Text edits characters.
 * Both apply 1 to 8 edits, each to the result of the one before, so the data can shrink to nothing
 * midway and grow again. The order of the random draws is part of the result: changing it changes
 * what a given seed produces.
 */
using System.Text;

namespace Kestrel.Fuzz.Tests;

/// <summary>Damages a valid input the ways files and networks do: flipped, cut, repeated, spliced and inserted bytes.</summary>
internal static class Mutator
{
    private static readonly byte[] Interesting = [0x00, 0x7F, 0x80, 0xFF, 0xFE, 0xC0, 0xE4, 0x0A, 0x0D, 0x09, 0x2C, 0x7B, 0x7D, 0x22];

    public static byte[] Bytes(byte[] origin, int seed)
    {
        var r = new Random(seed);
        var data = new List<byte>(origin);
        int edits = 1 + r.Next(8);
        for (int e = 0; e < edits; e++)
        {
            int at = data.Count == 0 ? 0 : r.Next(data.Count);
            // The guarded cases need a byte at the chosen position. On an empty list they fall
            // through to the default, which inserts at 0.
            switch (r.Next(7))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = Interesting[r.Next(Interesting.Length)];
                    break;
                case 2:
                    data.InsertRange(at, Enumerable.Range(0, 1 + r.Next(6)).Select(_ => (byte)r.Next(256)));
                    break;
                case 3 when data.Count > 0:
                    // The length is capped at the end: with 10 bytes and position 8, at most 2 are
                    // removed.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + r.Next(16)));
                    break;
                case 4:
                    data.RemoveRange(at, data.Count - at); // truncated
                    break;
                case 5 when data.Count > 0:
                    int len = Math.Min(data.Count - at, 1 + r.Next(32));
                    // GetRange copies the piece before the insertion moves anything, so the repeat
                    // is exact even when it lands inside its own source.
                    data.InsertRange(r.Next(data.Count), data.GetRange(at, len));
                    break;
                default:
                    data.InsertRange(at, Enumerable.Repeat((byte)0xFF, 1 + r.Next(6))); // over-long 7-bit integers
                    break;
            }
        }

        return data.ToArray();
    }

    /// <summary>Character-level damage with the characters that matter to the text parsers.</summary>
    public static string Text(string origin, int seed, string specials)
    {
        var r = new Random(seed);
        var sb = new StringBuilder(origin);
        int edits = 1 + r.Next(8);
        for (int e = 0; e < edits; e++)
        {
            int at = sb.Length == 0 ? 0 : r.Next(sb.Length);
            switch (r.Next(5))
            {
                case 0:
                    sb.Insert(at, specials[r.Next(specials.Length)]);
                    break;
                case 1 when sb.Length > 0:
                    sb.Remove(at, Math.Min(sb.Length - at, 1 + r.Next(8)));
                    break;
                case 2 when sb.Length > 0:
                    sb[at] = specials[r.Next(specials.Length)];
                    break;
                case 3:
                    sb.Length = at;
                    break;
                default:
                    // The upper bound is exclusive and lies below the surrogates, which start at
                    // 0xD800, so this never inserts half of a pair.
                    sb.Insert(at, (char)r.Next(0x20, 0xD7FF));
                    break;
            }
        }

        return sb.ToString();
    }

    public static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
