using System.Globalization;

namespace Kestrel.Soak;

/// <summary>
/// The long fault runs: "kills N" (the game SIGKILLed N times while it plays, every restart checked) and
/// "load SECONDS" (mixed good and bad traffic against the chat server, errors and memory watched). Exit 1 on a fault.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        return mode switch
        {
            "kills" => KillSoak.Run(n > 0 ? n : 50, args.Length > 2 ? args[2] : null, Console.Out) switch
            {
                null => 2,
                { Faults: 0 } => 0,
                _ => 1,
            },
            "load" => (await LoadSoak.RunAsync(TimeSpan.FromSeconds(n > 0 ? n : 600), Console.Out)).Passed ? 0 : 1,
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Kestrel.Soak kills [COUNT] [DESKTOP_DLL] | load [SECONDS]");
        return 2;
    }
}
