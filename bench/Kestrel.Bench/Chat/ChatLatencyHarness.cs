/*
 * Times how long a streamed piece takes to become visible to the game, and prints the median, p99,
 * minimum and maximum. The server's task queues a timestamp after each flush, while the calling
 * thread steps the scene at a steady pace and the event handlers note when updates arrive. Once
 * the reply is complete, flush i is paired with update i by position alone, so a run whose counts
 * differ is rejected.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using KS;

namespace Kestrel.Bench.Chat;

/// <summary>
/// Frame harness for the streaming delay: a loopback server writes reply pieces at uneven moments while the world
/// runs at 60 frames per second in real time; for each piece, the time from its flush on the server to the
/// <see cref="ChatUpdatedEventArgs"/> that shows it. Run with "--chat-latency [pieces]".
/// </summary>
public static class ChatLatencyHarness
{
    public const string Switch = "--chat-latency";

    public static void Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        // Filled by the server's task while this thread is running frames, hence the concurrent
        // queue.
        var written = new ConcurrentQueue<long>();
        var updated = new List<long>(count);
        var random = new Random(7);
        using var server = new LoopbackSseServer();
        server.OnStream = async (stream, token) =>
        {
            // Gaps run from 20 to 36 ms, longer than a frame of 16.7 ms, so that two pieces seldom
            // share a frame and its update.
            for (int i = 0; i < count; i++)
            {
                // uneven gaps, so pieces land at every phase of the frame
                await Task.Delay(20 + random.Next(0, 17), token);
                written.Enqueue(await LoopbackSseServer.WriteChunkAsync(stream, LoopbackSseServer.Item("p" + i), token));
            }

            await LoopbackSseServer.EndAsync(stream, token);
        };

        using var scene = new ChatBenchScene(server.Host);
        bool done = false;
        scene.Event.Subscribe(ChatUpdatedEventArgs.EventId, (_, _) => updated.Add(Stopwatch.GetTimestamp()));
        scene.Event.Subscribe(ChatReceivedEventArgs.EventId, (_, _) => done = true);
        scene.Event.Subscribe(ChatFailedEventArgs.EventId, (_, _) => throw new InvalidOperationException("The question failed."));
        scene.Ask("go");

        long frame = Stopwatch.Frequency / 60;
        long next = Stopwatch.GetTimestamp();
        // For 300 pieces this allows 5 + 30 = 35 s, while gaps averaging 28 ms add up to about 8.4
        // s.
        long giveUp = next + Stopwatch.Frequency * (5 + count / 10);
        while (!done && Stopwatch.GetTimestamp() < giveUp)
        {
            scene.Step();
            // Counted from the previous deadline and not from now, so a late frame shortens the
            // next wait and the pace does not drift.
            next += frame;
            while (true)
            {
                long left = next - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    break;
                }

                // Sleeps only while more than 2 ms remain, since a sleep can overshoot; the rest
                // is spun away to hit the deadline closely.
                if (left > Stopwatch.Frequency / 500)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.SpinWait(64);
                }
            }
        }

        var sent = written.ToArray();
        if (!done || sent.Length != count || updated.Count != count)
        {
            throw new InvalidOperationException($"Incomplete run: {sent.Length} written, {updated.Count} shown, done {done}.");
        }

        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            ms[i] = (updated[i] - sent[i]) * 1000.0 / Stopwatch.Frequency;
        }

        Array.Sort(ms);
        double frameMs = 1000.0 / 60;
        double median = ms[count / 2];
        // Nearest rank: for 300 pieces, ceil(297) - 1 = 296, the 297th smallest value. The Min
        // keeps the index inside the array.
        double p99 = ms[Math.Min(count - 1, (int)Math.Ceiling(count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pieces {count}; chunk flushed -> ChatUpdated at 60 fps: median {median:F2} ms ({median / frameMs:F2} frames), p99 {p99:F2} ms ({p99 / frameMs:F2} frames), min {ms[0]:F2} ms, max {ms[^1]:F2} ms"));
    }
}
