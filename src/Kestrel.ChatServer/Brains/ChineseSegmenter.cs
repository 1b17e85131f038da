using System.Collections.Concurrent;
using System.Globalization;
using JiebaNet.Segmenter;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// Chinese word segmentation over jieba's dictionary, trimmed to its common words (a quarter of the memory and load
/// time of the whole list, and the same cuts for the questions players type), plus each case's names and trigger
/// words. Without the dictionary files it cuts nothing and the brain matches Chinese by characters alone.
/// </summary>
public static class ChineseSegmenter
{
    /// <summary>Folder beside the program that the build copies jieba's dictionary files into.</summary>
    public const string ResourceFolder = "jieba";

    /// <summary>Dictionary words less frequent than this are left out; rare words are still cut by jieba's HMM.</summary>
    public const int MinFrequency = 40;

    private static readonly string[] HmmFiles = ["prob_trans.json", "prob_emit.json", "char_state_tab.json"];
    private static readonly object Gate = new();
    private static readonly HashSet<string> Added = new(StringComparer.Ordinal);
    private static JiebaSegmenter? _segmenter;
    private static bool _tried;
    private static string? _deferredFolder;
    private static int _generation;

    /// <summary>Runs cut before: players ask the same few things, and every cut otherwise queues on the lock.</summary>
    public const int CachedRuns = 4096;

    private static readonly ConcurrentDictionary<string, string[]> Cuts = new(StringComparer.Ordinal);

    /// <summary>Why segmentation is off, when it is; for the start-up log.</summary>
    public static string? Problem { get; private set; }

    /// <summary>
    /// Leaves the dictionary to be loaded from <paramref name="cacheFolder"/> when it is first needed, by
    /// <see cref="LoadDeferred"/>: a server whose player may never ask in Chinese keeps its ten megabytes out until
    /// one does. Until then runs are cut as if there were no dictionary.
    /// </summary>
    public static void Defer(string cacheFolder)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _deferredFolder = cacheFolder;
            }
        }
    }

    /// <summary>True while the dictionary waits for its first use (<see cref="Defer"/>) and has not been loaded.</summary>
    public static bool IsDeferred => Volatile.Read(ref _deferredFolder) is not null && !Volatile.Read(ref _tried);

    /// <summary>Counts the loads that changed how runs are cut, so an index made before one knows it is stale.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>Loads a deferred dictionary now (a game whose player turned to Chinese); true when segmentation works.</summary>
    public static bool LoadDeferred() => Volatile.Read(ref _deferredFolder) is { } folder ? Load(folder) : IsLoaded;

    /// <summary>Raised on the loading thread once a dictionary has loaded: what was cut before is stale.</summary>
    public static event Action? Loaded;

    /// <summary>Loads the dictionary now (start-up does this in the background); true when segmentation works.</summary>
    public static bool Load(string cacheFolder)
    {
        int before = Generation;
        bool loaded = LoadOnce(cacheFolder);
        if (Generation != before)
        {
            Loaded?.Invoke();
        }

        return loaded;
    }

    private static bool LoadOnce(string cacheFolder)
    {
        lock (Gate)
        {
            if (_tried)
            {
                return _segmenter is not null;
            }

            Volatile.Write(ref _tried, true);
            try
            {
                var source = Path.Combine(AppContext.BaseDirectory, ResourceFolder);
                if (!File.Exists(Path.Combine(source, "dict.txt")))
                {
                    Problem = $"no Chinese dictionary at '{source}'";
                    return false;
                }

                var folder = PrepareTrimmed(source, Path.Combine(cacheFolder, "jieba"));
                ConfigManager.ConfigFileBaseDir = folder;
                _segmenter = new JiebaSegmenter();
                foreach (var w in Added)
                {
                    _segmenter.AddWord(w, 2000, null);
                }

                Cuts.Clear();
                Interlocked.Increment(ref _generation);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                Problem = "the Chinese dictionary did not load: " + e.Message;
                _segmenter = null;
                return false;
            }
        }
    }

    // read for every trigger a question is matched against, so without the lock; the segmenter is set once
    public static bool IsLoaded => Volatile.Read(ref _segmenter) is not null;

    /// <summary>Makes names and trigger words whole words for the cutter, so "克拉拉" is never cut in two.</summary>
    public static void AddWords(IEnumerable<string> words)
    {
        lock (Gate)
        {
            foreach (var w in words)
            {
                var word = w.Trim();
                if (word.Length >= 2 && word.All(TextTerms.IsCjk) && Added.Add(word))
                {
                    _segmenter?.AddWord(word, 2000, null);
                }
            }

            // a new word can change how a run is cut
            Cuts.Clear();
        }
    }

    /// <summary>The words of a Chinese run; the run itself as one word while no dictionary is loaded.</summary>
    public static IReadOnlyList<string> Cut(string run)
    {
        if (Cuts.TryGetValue(run, out var cached))
        {
            return cached;
        }

        string[] words;
        lock (Gate)
        {
            if (_segmenter is null)
            {
                return [run];
            }

            words = _segmenter.Cut(run, cutAll: false, hmm: true).ToArray();
            if (Cuts.Count >= CachedRuns)
            {
                Cuts.Clear();
            }

            // stored under the lock, so a clear for a new word never races an older cut back in
            Cuts[run] = words;
        }

        return words;
    }

    private static string PrepareTrimmed(string source, string folder)
    {
        var dict = Path.Combine(folder, "dict.txt");
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(source, "dict.txt")).Ticks.ToString(CultureInfo.InvariantCulture)
                    + "/" + MinFrequency.ToString(CultureInfo.InvariantCulture);
        var stampFile = Path.Combine(folder, "source.stamp");
        if (File.Exists(dict) && File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp
            && HmmFiles.All(f => File.Exists(Path.Combine(folder, f))))
        {
            return folder;
        }

        Directory.CreateDirectory(folder);
        var temp = dict + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using (var reader = new StreamReader(Path.Combine(source, "dict.txt")))
        using (var writer = new StreamWriter(temp))
        {
            while (reader.ReadLine() is { } line)
            {
                var first = line.IndexOf(' ');
                var second = first < 0 ? -1 : line.IndexOf(' ', first + 1);
                var freq = first < 0 ? "" : second < 0 ? line[(first + 1)..] : line[(first + 1)..second];
                if (int.TryParse(freq, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= MinFrequency)
                {
                    writer.WriteLine(line);
                }
            }
        }

        File.Move(temp, dict, overwrite: true);
        foreach (var f in HmmFiles)
        {
            var tempCopy = Path.Combine(folder, f + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.Copy(Path.Combine(source, f), tempCopy, overwrite: true);
            File.Move(tempCopy, Path.Combine(folder, f), overwrite: true);
        }

        // jieba looks for these too; empty is enough for cutting
        foreach (var f in new[] { "idf.txt", "stopwords.txt" })
        {
            var path = Path.Combine(folder, f);
            if (!File.Exists(path))
            {
                File.WriteAllText(path, "");
            }
        }

        File.WriteAllText(stampFile, stamp);
        return folder;
    }
}
