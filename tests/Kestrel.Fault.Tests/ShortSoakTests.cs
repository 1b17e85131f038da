using Kestrel.Soak;

namespace Kestrel.Fault.Tests;

/// <summary>Short versions of the soak runs; the long ones are the soak command's.</summary>
public sealed class ShortSoakTests
{
    [Fact]
    public async Task Fifteen_seconds_of_mixed_traffic_get_only_the_answers_each_kind_asks_for()
    {
        var output = new StringWriter();
        var report = await LoadSoak.RunAsync(TimeSpan.FromSeconds(15), output);

        Assert.True(report.Requests > 1000, output.ToString());
        Assert.True(report.Unexpected == 0, output.ToString());
        Assert.True(report.HeapSteady, output.ToString());
    }

    [Fact]
    public void The_game_killed_three_times_while_it_plays_keeps_every_finished_message()
    {
        var output = new StringWriter();
        // late enough in a run that answers have been stored before the kill, the brain loading its models meanwhile
        var report = KillSoak.Run(3, Path.Combine(AppContext.BaseDirectory, "Kestrel.dll"), output, earliestMs: 2500, latestMs: 4500);

        Assert.NotNull(report);
        Assert.Equal(3, report.Kills);
        Assert.True(report.Faults == 0, output.ToString());
        Assert.True(report.Kept > 0, "no finished message was there to keep:\n" + output);
    }
}
