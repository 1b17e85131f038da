/*
 * Tests the game's clock, which takes a base time and adds the engine's running time to it. The
 * base is the device time until a world-time service answers, and the service's local time
 * afterwards. Parsing is tested on its own, and the fetch runs against a local server with a fixed
 * clock or an address where nothing listens.
 */
using Kestrel.ChatServer.Development;
using Kestrel.Game.Tests.core;

namespace Kestrel.Game.Tests.services;

public sealed class TimeComponentTests
{
    /// <summary>
    /// Time stands still on the server, so the expected answer does not depend on how long the test
    /// takes.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The offset is ignored and not applied: 20:04:05 stays 20:04:05 with +08:00 and with -11:30.
    /// Fractions of a second are dropped, and the first time after the date is taken.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T20:04:05.123456+08:00", "2024-03-05 20:04:05")]
    [InlineData("2024-03-05T20:04:05-11:30", "2024-03-05 20:04:05")]
    [InlineData("1999-12-31 23:59:59", "1999-12-31 23:59:59")]
    [InlineData("2024-03-05 at 07:08:09, then 10:11:12", "2024-03-05 07:08:09")]
    public void ParseDateTime_keeps_the_local_date_and_time_to_the_second(string text, string expected)
    {
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), TimeComponent.ParseDateTime(text));
    }

    [Theory]
    [InlineData("T20:04:05 2024-03-05")]
    [InlineData("2024-03-05")]
    [InlineData("")]
    public void ParseDateTime_refuses_text_without_a_leading_date_or_a_time_of_day(string text)
    {
        Assert.Throws<FormatException>(() => TimeComponent.ParseDateTime(text));
    }

    [Fact]
    public async Task The_fetched_time_is_the_base_advanced_by_the_whole_running_time()
    {
        // 12:04:05 UTC is 20:04:05 in Asia/Shanghai, eight hours ahead, which is the base expected
        // below.
        var utc = new DateTimeOffset(2024, 3, 5, 12, 4, 5, TimeSpan.Zero);
        await using var server = await DevelopmentServicesHost.StartAsync(new DevelopmentOptions { TimeZone = "Asia/Shanghai" },
            clock: new FixedClock(utc));
        using var scene = new ServicesScene("{\"Time\": {\"Host\": \"" + server.Host + "\"}}");
        var time = scene.Add<TimeComponent>();
        Assert.Equal($"http://{server.Host}/api/ip", time.API_URL);

        // three seconds of running pass while the request is under way
        for (int i = 0; i < 180; i++)
        {
            scene.Scene.Step();
        }

        scene.StepUntil(() => time.IsTimeLoaded, "the world time arrived");

        // No frame is stepped between this reading and the comparison, so the two times can be
        // compared exactly.
        double running = Kestrel.Engine.Time.RealtimeSinceStartup;
        Assert.True(running > 3.0);
        Assert.Equal(new DateTime(2024, 3, 5, 20, 4, 5).AddSeconds(running), time.GetCurrentDateTime());
    }

    [Fact]
    public void An_unreachable_service_keeps_the_device_time_and_warns()
    {
        using var log = new LogCapture();
        // The component takes its device time somewhere between these two readings, so they bound
        // the base, and the running time is added to both ends.
        DateTime before = DateTime.Now;
        using var scene = new ServicesScene("{\"Time\": {\"Host\": \"" + ServicesScene.DeadHost() + "\"}}");
        var time = scene.Add<TimeComponent>();
        DateTime after = DateTime.Now;

        scene.StepUntil(() => log.Lines.Any(l => l.StartsWith("KestrelLogger - Time - Error: ", StringComparison.Ordinal)), "the warning");

        Assert.False(time.IsTimeLoaded);
        var running = TimeSpan.FromSeconds(Kestrel.Engine.Time.RealtimeSinceStartup);
        Assert.InRange(time.GetCurrentDateTime(), before + running, after + running);
    }
}
