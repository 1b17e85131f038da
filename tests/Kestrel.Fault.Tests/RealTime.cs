using System.Diagnostics;
using Kestrel.Game.Tests.chat;

namespace Kestrel.Fault.Tests;

/// <summary>Steps the scene with the real time that passed, so the pool's time-out is a real one.</summary>
internal static class RealTime
{
    /// <summary>Steps until <paramref name="done"/> holds and returns the real time it took; fails past <paramref name="limit"/>.</summary>
    public static TimeSpan StepUntil(ChatScene scene, Func<bool> done, TimeSpan limit, string what)
    {
        var sw = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!done())
        {
            Assert.True(sw.Elapsed < limit, $"{what}: not within {limit.TotalSeconds:F1} s");
            Thread.Sleep(2);
            var now = sw.Elapsed;
            scene.World.Step((now - last).TotalSeconds);
            last = now;
        }

        return sw.Elapsed;
    }

    public static int Pieces(ChatScene scene) => scene.Log.Count(l => l.StartsWith("piece [", StringComparison.Ordinal));
}
