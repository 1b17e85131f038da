using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// Counts the window's presented frames and measures a stretch of them: frames, the median interval between two
/// presents, the main thread's CPU time and the whole process's (both from /proc, so on Linux only; elsewhere the
/// process's from the runtime and no main-thread figure), the resident memory and the CPU time of each kind of
/// thread. The game and the bare comparison game share this file, so both are measured the same way.
/// </summary>
/// <remarks>Dependency-free on purpose: the bare game links this source and nothing else of ours.</remarks>
public sealed class FrameProbe
{
    private const int MaxIntervals = 1 << 14;

    private readonly long[] _intervals = new long[MaxIntervals];
    private long _lastPresent;
    private int _recorded;
    private bool _recording;

    public static FrameProbe Shared { get; } = new();

    /// <summary>Frames presented since the process started.</summary>
    public long Frames { get; private set; }

    /// <summary>When the first frame was presented, in milliseconds of the Unix clock; 0 before it.</summary>
    public long FirstFrameUnixMs { get; private set; }

    /// <summary>Milliseconds from the process's start to its first presented frame; 0 before it.</summary>
    public double FirstFrameSinceStartMs { get; private set; }

    /// <summary>
    /// When the first frame that drew the game itself was presented (the window may show a plain frame before it),
    /// in milliseconds of the Unix clock; 0 before it.
    /// </summary>
    public long FirstContentUnixMs { get; private set; }

    /// <summary>Call once a frame, after it is presented; <paramref name="content"/> when it drew the game.</summary>
    public void Presented(bool content = true)
    {
        if (content && FirstContentUnixMs == 0)
        {
            FirstContentUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }

        long now = Stopwatch.GetTimestamp();
        if (Frames++ == 0)
        {
            FirstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            FirstFrameSinceStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        else if (_recording && _recorded < MaxIntervals)
        {
            _intervals[_recorded++] = now - _lastPresent;
        }

        _lastPresent = now;
    }

    /// <summary>Starts a stretch; call on the thread that presents the frames.</summary>
    public Sample Begin()
    {
        _recorded = 0;
        _recording = true;
        return Sample.Take(Frames);
    }

    /// <summary>Ends the stretch begun with <paramref name="start"/>; call on the thread that presents the frames.</summary>
    public Measurement End(Sample start)
    {
        var end = Sample.Take(Frames);
        _recording = false;
        var intervals = _intervals.AsSpan(0, _recorded).ToArray();
        Array.Sort(intervals);
        double medianMs = intervals.Length == 0 ? 0 : intervals[intervals.Length / 2] * 1000.0 / Stopwatch.Frequency;
        return new Measurement(start, end, medianMs);
    }

    /// <summary>The counters at one moment.</summary>
    public sealed record Sample(long Frames, long Timestamp, double MainCpuMs, double ProcessCpuMs, long RssKb, Dictionary<string, double> ThreadCpuMs,
        long PoolItems)
    {
        internal static Sample Take(long frames)
        {
            double process = ProcCpuMs("/proc/self/stat");
            if (process < 0)
            {
                process = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            }

            return new Sample(frames, Stopwatch.GetTimestamp(), ProcCpuMs("/proc/thread-self/stat"), process, ReadRssKb(), ThreadCpu(),
                ThreadPool.CompletedWorkItemCount);
        }
    }

    /// <summary>What a stretch cost, a frame.</summary>
    public sealed record Measurement(Sample Start, Sample End, double MedianFrameMs)
    {
        public long Frames => End.Frames - Start.Frames;

        public double WallMs => (End.Timestamp - Start.Timestamp) * 1000.0 / Stopwatch.Frequency;

        public double MainCpuPerFrameMs => Frames == 0 || Start.MainCpuMs < 0 ? 0 : (End.MainCpuMs - Start.MainCpuMs) / Frames;

        public double ProcessCpuPerFrameMs => Frames == 0 ? 0 : (End.ProcessCpuMs - Start.ProcessCpuMs) / Frames;

        /// <summary>
        /// One line: "measure NAME frames=.. wall_ms=.. frame_ms=.. main_cpu_ms=.. process_cpu_ms=.. rss_mb=..
        /// gc_heap_mb=.. pool_items=.. threads=KIND:MS,..", the managed heap after the last collection, the work items
        /// the thread pool ran in the stretch, the thread figures being CPU a frame by thread name (digits dropped, so a pool's
        /// workers add up).
        /// </summary>
        public string Format(string name)
        {
            var threads = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var (key, ms) in End.ThreadCpuMs)
            {
                double before = Start.ThreadCpuMs.TryGetValue(key, out double b) ? b : 0;
                string kind = Kind(key[(key.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
                threads[kind] = threads.GetValueOrDefault(kind) + (ms - before);
            }

            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture,
                $"measure {name} frames={Frames} wall_ms={WallMs:0} frame_ms={MedianFrameMs:0.000} main_cpu_ms={MainCpuPerFrameMs:0.000} process_cpu_ms={ProcessCpuPerFrameMs:0.000} rss_mb={End.RssKb / 1024.0:0.0} gc_heap_mb={GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} pool_items={End.PoolItems - Start.PoolItems} threads=");
            bool first = true;
            foreach (var (kind, ms) in threads.Where(t => t.Value > 0).OrderByDescending(t => t.Value))
            {
                sb.Append(first ? string.Empty : ",").Append(kind.Replace(' ', '_')).Append(':')
                    .Append((Frames == 0 ? 0 : ms / Frames).ToString("0.000", CultureInfo.InvariantCulture));
                first = false;
            }

            return sb.ToString();
        }

        private static string Kind(string comm) => new string(comm.Where(c => !char.IsAsciiDigit(c)).ToArray()).Trim('-', '_', ' ', '#');
    }

    /// <summary>utime + stime of a /proc stat file in milliseconds; -1 when it cannot be read.</summary>
    private static double ProcCpuMs(string statFile)
    {
        try
        {
            return CpuOfStat(File.ReadAllText(statFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static double CpuOfStat(string stat)
    {
        // the name in brackets may hold spaces; the fields after it are fixed: utime and stime are the 12th and 13th
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks * 1000.0 / ClockTicks;
    }

    /// <summary>The kernel's clock ticks a second for utime and stime; 100 on every Linux the game runs on.</summary>
    private const double ClockTicks = 100.0;

    private static long ReadRssKb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.WorkingSet / 1024;
    }

    /// <summary>CPU milliseconds of every live thread, keyed "TID NAME".</summary>
    private static Dictionary<string, double> ThreadCpu()
    {
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!Directory.Exists("/proc/self/task"))
        {
            return result;
        }

        foreach (string dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('(', StringComparison.Ordinal);
                string comm = stat[(open + 1)..stat.LastIndexOf(')')];
                result[Path.GetFileName(dir) + " " + comm] = CpuOfStat(stat);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // the thread ended while it was read
            }
        }

        return result;
    }
}
