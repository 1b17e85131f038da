using Kestrel.Engine;
using Kestrel.Framework;

namespace Kestrel.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.DataDir is not null)
        {
            DataFolder.Override(options.DataDir);
        }

        SceneSettings.Current = SceneSettings.Load(commandLine: options.SceneOverrides);
        using var game = new KestrelGame(options);
        game.Run();
        return game.ExitCode;
    }
}
