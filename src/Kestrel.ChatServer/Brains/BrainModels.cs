using System.Diagnostics;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// The embedded brain's two models, loaded in the background so nothing waits for them at start: the English
/// sentence model and the Chinese dictionary. A question that comes first waits for the load, never longer.
/// </summary>
public sealed class BrainModels : IDisposable
{
    private BrainModels(string cacheFolder) => CacheFolder = cacheFolder;

    /// <summary>Where the model file, the trimmed dictionary and the embeddings of authored lines are kept.</summary>
    public string CacheFolder { get; }

    /// <summary>The sentence model, or null when it could not load (the brain then goes by words alone).</summary>
    public Task<SentenceEmbedder?> Embedder { get; private set; } = Task.FromResult<SentenceEmbedder?>(null);

    /// <summary>The Chinese dictionary's load at start: true when segmentation works; false at once when it is deferred.</summary>
    public Task<bool> Segmenter { get; private set; } = Task.FromResult(false);

    /// <summary>Why a model is missing, for the start-up log; null while loading or when both loaded.</summary>
    public string? Problem { get; private set; }

    /// <summary>How long the sentence model took to load.</summary>
    public TimeSpan EmbedderLoadTime { get; private set; }

    /// <summary>The user's cache folder for the brain's files, shared by every game and server on this machine.</summary>
    public static string DefaultCacheFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kestrel", "brain-cache");

    /// <summary>
    /// Starts loading; <paramref name="semantic"/> false leaves the sentence model out, <paramref name="chineseAtStart"/>
    /// false leaves the Chinese dictionary for the first Chinese question (<see cref="ChineseSegmenter.Defer"/>).
    /// </summary>
    public static BrainModels Start(string? cacheFolder = null, bool semantic = true, int threads = 1, bool chineseAtStart = true)
    {
        var folder = string.IsNullOrEmpty(cacheFolder) ? DefaultCacheFolder() : cacheFolder;
        var models = new BrainModels(folder);
        models.Embedder = semantic
            ? Task.Run(() =>
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    var e = SentenceEmbedder.Load(folder, threads);
                    models.EmbedderLoadTime = watch.Elapsed;
                    return e;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException
                                               or Microsoft.ML.OnnxRuntime.OnnxRuntimeException or DllNotFoundException
                                               or TypeInitializationException or BadImageFormatException)
                {
                    models.Problem = "the sentence model did not load: " + ex.Message;
                    return null;
                }
            })
            : Task.FromResult<SentenceEmbedder?>(null);
        if (!chineseAtStart)
        {
            ChineseSegmenter.Defer(folder);
            return models;
        }

        models.Segmenter = Task.Run(() =>
        {
            var ok = ChineseSegmenter.Load(folder);
            if (!ok)
            {
                models.Problem ??= ChineseSegmenter.Problem;
            }

            return ok;
        });
        return models;
    }

    public void Dispose()
    {
        if (Embedder.IsCompletedSuccessfully)
        {
            Embedder.Result?.Dispose();
        }
    }
}
