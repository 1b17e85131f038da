/*
 * Starts the game as a separate process against a small HTTP server run inside the test, then
 * judges the run by its exit code, the number of version requests and the pixels of a saved
 * screenshot. The script is written to a file under ShotDir and drives the window, while a
 * background task answers requests. The server must be listening before RunWindow starts, and
 * RunWindow returns only after the game has exited, so the counter and the picture are final when
 * read.
 */
using System.Net;
using System.Net.Sockets;
using Kestrel.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>A developer build in the real window: the development server answers, the debugger window is drawn, and Escape goes back.</summary>
public sealed class DeveloperWindowTests
{
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots", "developer");

    private const string Script = """
        timeout 20
        wait-procedure ProcedureMain
        wait-real 1
        screenshot debugger
        call ProcedureMain.SelectDrama 1
        wait-procedure ProcedureDramaDetail
        wait-real 0.5
        key Escape
        wait-procedure ProcedureMain
        quit
        """;

    [WindowFact]
    public void The_debugger_window_is_drawn_once_the_development_server_answers_and_Escape_goes_back()
    {
        // A debugger.png from an earlier run would let the pixel checks pass without a new
        // picture, so the folder starts empty.
        if (Directory.Exists(ShotDir))
        {
            Directory.Delete(ShotDir, recursive: true);
        }

        Directory.CreateDirectory(ShotDir);
        string script = Path.Combine(ShotDir, "developer.txt");
        File.WriteAllText(script, Script);
        int port = FreePort();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        int versionRequests = 0;
        // Requests are answered one at a time until the listener is disposed at the end of the
        // test, which makes GetContextAsync throw and ends the loop. Any path gets 200 and 1.0,
        // but only /version is counted.
        _ = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await server.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                if (context.Request.Url?.AbsolutePath == "/version")
                {
                    Interlocked.Increment(ref versionRequests);
                }

                context.Response.StatusCode = 200;
                await context.Response.OutputStream.WriteAsync("1.0"u8.ToArray());
                context.Response.Close();
            }
        });

        var (exit, output) = GalleryWindowTests.RunWindow("--data-dir", Path.Combine(ShotDir, "data"), "--screenshot-dir", ShotDir, "--script", script,
            "--scene", "GM.Enable=true", "--scene", $"GM.ServerAddress=127.0.0.1:{port}");
        Assert.True(exit == 0, $"the script plays through, Escape going back to the case list (exit {exit}):\n{output}");
        Assert.Equal(1, versionRequests);

        var shot = GalleryWindowTests.Shot.Load(Path.Combine(ShotDir, "debugger.png"));
        var fit = Rendering.ScreenFit.Of(new System.Numerics.Vector2(1080, 1920), shot.Width, shot.Height);
        // the panel over the case list, with "Debugger" in lamp amber at its top left
        var title = fit.ToPixels(new Engine.RectF(60f, 1800f, 400f, 80f));
        Assert.True(shot.Count(title, Theme.Lamp, 40) > 50, "the debugger's title is drawn");
        var log = fit.ToPixels(new Engine.RectF(40f, 1560f, 980f, 200f));
        Assert.True(shot.Count(log, Theme.TextPrimary, 40) > 50, "the log lines are drawn under the title");
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port; the listener closes on return so that the HTTP
    /// server can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
