/*
 * Runs KestrelLogger calls inside a LogCapture and checks the level and text of the entry that
 * comes out. Parts are joined with " - ", so Log("Config", "fetched") gives "KestrelLogger -
 * Config - fetched", while the one-argument form has no middle part. A last test switches the
 * output off and expects no entry.
 */
using Kestrel.Engine;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.core;

public sealed class KestrelLoggerTests
{
    public static TheoryData<Action, LogLevel, string> Lines => new()
    {
        { () => KestrelLogger.Log("Config", "fetched"), LogLevel.Info, "KestrelLogger - Config - fetched" },
        { () => KestrelLogger.LogWarning("KestrelAnalysis", "queue full"), LogLevel.Warning, "KestrelLogger - KestrelAnalysis - queue full" },
        { () => KestrelLogger.LogError("Config", "no answer"), LogLevel.Error, "KestrelLogger - Config - no answer" },
        { () => KestrelLogger.Log("plain"), LogLevel.Info, "KestrelLogger - plain" },
        { () => KestrelLogger.LogWarning("plain warning"), LogLevel.Warning, "KestrelLogger - plain warning" },
        { () => KestrelLogger.LogError("plain error"), LogLevel.Error, "KestrelLogger - plain error" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_message_is_one_line_at_its_level(Action log, LogLevel level, string line)
    {
        using var capture = new LogCapture();
        log();
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal(line, entry.Message);
    }

    [Fact]
    public void Nothing_reaches_the_output_while_it_is_switched_off()
    {
        using var capture = new LogCapture();
        // Must come after the capture is built, because its constructor turns the output on;
        // disposing the capture restores the earlier value.
        Debug.Enabled = false;
        KestrelLogger.LogError("Config", "hidden");
        Assert.Empty(capture.Entries);
    }
}
