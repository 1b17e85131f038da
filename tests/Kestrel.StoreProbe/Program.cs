using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.StoreProbe;

/// <summary>
/// Writes settings into the encrypted store in the given folder until it is killed, printing each name only after
/// its write has returned. The tests kill it at a random moment and check that every printed write is there.
/// Names: "probe_{tag}_{n}", an integer n for even n and the text "value {n}" for odd n.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Kestrel.StoreProbe <folder> <tag>");
            return 2;
        }

        Debug.Enabled = false;
        using var store = EncryptedPrefsStore.Open(args[0]);
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (int n = 0; ; n++)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"probe_{args[1]}_{n}");
            if (n % 2 == 0)
            {
                store.SetInt(name, n);
            }
            else
            {
                store.SetString(name, string.Create(CultureInfo.InvariantCulture, $"value {n}"));
            }

            stdout.WriteLine(name);
        }
    }
}
