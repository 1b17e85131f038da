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

        if (options.Gallery && !options.Headless)
        {
            SceneSettings.Current = SceneSettings.Load(commandLine: options.SceneOverrides);
            using var gallery = new KestrelGame(options);
            gallery.Run();
            return gallery.ExitCode;
        }

        string? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                script = File.ReadAllText(options.ScriptFile);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot read the script {options.ScriptFile}: {e.Message}");
                return 2;
            }
        }

        GameLauncher launcher;
        try
        {
            launcher = GameLauncher.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"The embedded chat server could not start: {e.Message}");
            return 1;
        }

        try
        {
            if (options.Headless)
            {
                return GameLauncher.RunHeadless(script);
            }

            using var game = new KestrelGame(options, script);
            game.Run();
            return game.ExitCode;
        }
        finally
        {
            launcher.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
