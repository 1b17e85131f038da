/*
 * Passes the command line to GameLauncher.Run and returns its exit code.
 */
namespace Kestrel.Desktop;

internal static class Program
{
    private static int Main(string[] args) => GameLauncher.Run(args);
}
