using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrel.Engine.Tests.Platform;

/// <summary>
/// A child process writes settings in a loop and reports each write once the call has returned; it is killed at a
/// random moment, and every reported write must be in the store when it is opened again.
/// </summary>
public sealed class EncryptedPrefsKillTests : IDisposable
{
    private const int Rounds = 4;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_write_reported_before_a_kill_is_kept()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Kestrel.StoreProbe.dll");
        Assert.True(File.Exists(probe), probe);
        var random = new Random();
        var reported = new List<(int Round, List<string> Names)>();

        for (int round = 0; round < Rounds; round++)
        {
            reported.Add((round, RunAndKill(probe, round.ToString(CultureInfo.InvariantCulture), TimeSpan.FromMilliseconds(random.Next(20, 250)))));

            using var store = EncryptedPrefsStore.Open(_folder.Path);
            Assert.Null(store.SetAsidePath);
            foreach (var (r, names) in reported)
            {
                foreach (string name in names)
                {
                    int n = int.Parse(name[(name.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture);
                    if (n % 2 == 0)
                    {
                        Assert.True(store.GetInt(name, -1) == n, $"round {r}: {name} lost");
                    }
                    else
                    {
                        Assert.True(store.GetString(name, null) == $"value {n}", $"round {r}: {name} lost");
                    }
                }
            }
        }

        Assert.All(reported, r => Assert.NotEmpty(r.Names));
    }

    // Starts the probe, waits for its first report, lets it run a little longer, kills it (SIGKILL on Unix) and
    // returns the names of every complete line it printed.
    private List<string> RunAndKill(string probe, string tag, TimeSpan runFor)
    {
        // the SDK names the host it runs under; elsewhere the one on the path
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(_folder.Path);
        start.ArgumentList.Add(tag);

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        using var firstLine = new ManualResetEventSlim();
        var reading = Task.Run(() =>
        {
            var buffer = new char[4096];
            int read;
            while ((read = process.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (output)
                {
                    output.Append(buffer, 0, read);
                    if (Array.IndexOf(buffer, '\n', 0, read) >= 0)
                    {
                        firstLine.Set();
                    }
                }
            }
        });
        var errors = process.StandardError.ReadToEndAsync();

        bool started = firstLine.Wait(TimeSpan.FromSeconds(10));
        if (started)
        {
            Thread.Sleep(runFor);
        }

        bool exitedEarly = process.HasExited;
        process.Kill();
        Assert.True(process.WaitForExit(10_000), "the probe did not die");
        Assert.True(reading.Wait(TimeSpan.FromSeconds(10)), "its output did not end");
        Assert.True(started && !exitedEarly, $"the probe did not run: {errors.Result}");

        // a line cut off by the kill was never reported
        string text = output.ToString();
        return [.. text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }
}
