/*
 * Turns reference sentences into vectors once and later scores a question's vector against them by
 * dot product. Build gathers the exemplars of each suspect's topics and the act samples, has Embed
 * produce one vector per distinct text, and hands those vectors out into _suspects and _acts.
 * Embed takes what it can from VectorCache, runs the model for the rest and saves the cache. Only
 * Build fills the two maps; TopicLikeness and ActLikeness just read them, and expect a question
 * vector made by the same embedder.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// The sentence vectors the brain compares an English question with: sample questions of each kind and act, the
/// topics' own examples and their answers. Vectors are kept in a cache file keyed by the text, so a later start
/// embeds only what changed.
/// </summary>
public sealed class SemanticIndex
{
    /// <summary>An answer is a statement, not a question: its likeness to a question counts for a little less.</summary>
    public const float AnswerShare = 0.85f;

    /// <summary>
    /// Texts per model call; 70 missing texts give batches of 32, 32 and 6.
    /// </summary>
    private const int BatchSize = 32;
    private readonly Dictionary<(int Case, int Role), SuspectVectors> _suspects = new();
    /// <summary>
    /// Keyed by act, a newline, then the sample text, so one act can hold many vectors in a flat
    /// map.
    /// </summary>
    private readonly Dictionary<string, float[]> _acts = new(StringComparer.Ordinal);

    private SemanticIndex(SentenceEmbedder embedder) => Embedder = embedder;

    public SentenceEmbedder Embedder { get; }

    public static SemanticIndex Build(SentenceEmbedder embedder, IEnumerable<CaseEntry> cases, string cacheFolder)
    {
        var index = new SemanticIndex(embedder);
        var wanted = new List<(string Text, float Share)>();
        // Holds each suspect's texts and shares until the vectors exist, so that all texts can be
        // embedded in a single pass.
        var plans = new List<(CaseEntry Case, SuspectKnowledge Suspect, List<(string, float)>[] Topics)>();
        foreach (var c in cases)
        {
            foreach (var s in c.Suspects)
            {
                // Slot i belongs to topic i. TopicLikeness returns its scores in this same order,
                // so no topic may be skipped, even one without exemplars.
                var topics = new List<(string, float)>[s.Topics.Count];
                for (var i = 0; i < s.Topics.Count; i++)
                {
                    topics[i] = Exemplars(c, s.Topics[i]);
                    wanted.AddRange(topics[i]);
                }

                plans.Add((c, s, topics));
            }
        }

        foreach (var act in DiscourseActs.Required)
        {
            if (CueLexicon.Samples.TryGetValue(act, out var samples))
            {
                wanted.AddRange(samples.Select(t => (t, 1f)));
            }
        }

        // The same sample text can serve many topics, so each text is embedded once. The shares
        // stay in the plans, because one text may weigh differently in different places.
        var vectors = Embed(embedder, wanted.Select(w => w.Text).Distinct(StringComparer.Ordinal).ToList(), cacheFolder);
        foreach (var (c, s, topics) in plans)
        {
            // The lookup by text cannot miss, since each planned exemplar was also added to the
            // wanted list.
            index._suspects[(c.Id, s.RoleId)] = new SuspectVectors(topics.Select(list => list
                .Select(e => (vectors[e.Item1], e.Item2)).ToArray()).ToArray());
        }

        foreach (var act in DiscourseActs.Required)
        {
            // An act without samples gets no vector, and so no entry at all in the result of
            // ActLikeness.
            if (CueLexicon.Samples.TryGetValue(act, out var samples))
            {
                foreach (var t in samples)
                {
                    index._acts[act + "\n" + t] = vectors[t];
                }
            }
        }

        return index;
    }

    /// <summary>How alike the question is to each topic, position for position with the suspect's topics; null when unknown.</summary>
    public float[]? TopicLikeness(int caseId, int roleId, float[] question)
    {
        if (!_suspects.TryGetValue((caseId, roleId), out var vectors))
        {
            return null;
        }

        var result = new float[vectors.Topics.Length];
        for (var i = 0; i < result.Length; i++)
        {
            // Starting from zero means a topic with no exemplars, or only negative products,
            // scores 0.
            var best = 0f;
            foreach (var (v, share) in vectors.Topics[i])
            {
                // The best single exemplar decides, not the average. An answer at 0.80 counts 0.85
                // × 0.80 = 0.68 and loses to one of the topic's own examples at 0.70.
                best = Math.Max(best, share * SentenceEmbedder.Dot(question, v));
            }

            result[i] = best;
        }

        return result;
    }

    /// <summary>How alike the question is to the samples of each act.</summary>
    public Dictionary<string, float> ActLikeness(float[] question)
    {
        var result = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (key, v) in _acts)
        {
            // Cuts at the first newline, so an act's name must not contain one; the sample text
            // may.
            var act = key[..key.IndexOf('\n')];
            result[act] = Math.Max(result.GetValueOrDefault(act), SentenceEmbedder.Dot(question, v));
        }

        return result;
    }

    private static List<(string, float)> Exemplars(CaseEntry c, TopicKnowledge t)
    {
        var list = new List<(string, float)>();
        // A kind such as "suspect:3" asks about suspect 3. When the number doesn't parse or the
        // case has no such suspect, the whole kind is looked up among the samples instead.
        if (t.Kind.StartsWith("suspect:", StringComparison.Ordinal)
            && int.TryParse(t.Kind.AsSpan("suspect:".Length), out var other) && c.FindSuspect(other) is { } named)
        {
            var first = named.Name.En.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? named.Name.En;
            // Each person sample is repeated for the full name, the first name and the first alias
            // with "the " before it. Distinct drops the repeat when the name is a single word.
            foreach (var name in new[] { named.Name.En, first }.Concat(named.Aliases.En.Take(1).Select(a => "the " + a)).Distinct())
            {
                list.AddRange(CueLexicon.Samples["person"].Select(p => (p.Replace("{name}", name, StringComparison.Ordinal), 1f)));
            }
        }
        else if (CueLexicon.Samples.TryGetValue(t.Kind, out var samples))
        {
            // Samples shared by a whole kind weigh less than the topic's own examples (1) but more
            // than its answer.
            list.AddRange(samples.Select(p => (p, 0.9f)));
        }

        list.AddRange(t.Examples.En.Select(e => (e, 1f)));
        // the first answer stands for the topic; its second telling says the same
        list.AddRange(t.Answers.En.Take(1).Select(a => (a, AnswerShare)));
        return list;
    }

    private static Dictionary<string, float[]> Embed(SentenceEmbedder embedder, List<string> texts, string cacheFolder)
    {
        // Cache keys cover the text alone, so only the file name and the dimension in the header
        // tie the vectors to a model.
        var cache = new VectorCache(Path.Combine(cacheFolder, "vectors-minilm.bin"));
        var result = new Dictionary<string, float[]>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var t in texts)
        {
            if (cache.TryGet(t) is { } v)
            {
                result[t] = v;
            }
            else
            {
                missing.Add(t);
            }
        }

        // the first start embeds every line: batches side by side on the one session, each on a core of its own
        var batches = Enumerable.Range(0, (missing.Count + BatchSize - 1) / BatchSize)
            .Select(b => missing.GetRange(b * BatchSize, Math.Min(BatchSize, missing.Count - b * BatchSize))).ToList();
        // Each worker writes only its own slot, so no lock is needed. The dictionary and the cache
        // are filled afterwards on one thread.
        var done = new float[batches.Count][][];
        // Leaves one core free where it can: 1 core gives 1 worker, 4 give 3, 16 give 8.
        Parallel.For(0, batches.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) },
            b => done[b] = embedder.Embed(batches[b]));
        for (var b = 0; b < batches.Count; b++)
        {
            for (var k = 0; k < batches[b].Count; k++)
            {
                // Embed returns vectors in input order, so position k in the batch matches text k.
                result[batches[b][k]] = done[b][k];
                cache.Add(batches[b][k], done[b][k]);
            }
        }

        cache.Save();
        return result;
    }

    /// <summary>
    /// The outer array runs over topics, the inner one over that topic's exemplars.
    /// </summary>
    private sealed record SuspectVectors((float[] Vector, float Share)[][] Topics);

    /// <summary>Text hash → vector, in one file: a damaged or foreign file is ignored and written anew.</summary>
    private sealed class VectorCache(string path)
    {
        /// <summary>
        /// Load ignores a file that starts with another value, so a change of layout needs a new
        /// one here.
        /// </summary>
        private const int Magic = 0x4B56_4331;
        private readonly Dictionary<string, float[]> _vectors = Load(path);
        /// <summary>
        /// Stays false when each text was found, and Save then leaves the file alone.
        /// </summary>
        private bool _changed;

        public float[]? TryGet(string text) => _vectors.GetValueOrDefault(Key(text));

        public void Add(string text, float[] v)
        {
            _vectors[Key(text)] = v;
            _changed = true;
        }

        public void Save()
        {
            if (!_changed)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Written beside the target under the process id, so two processes starting
                // together don't share a temporary file.
                var temp = path + ".tmp-" + Environment.ProcessId;
                using (var w = new BinaryWriter(new BufferedStream(File.Create(temp), 1 << 16)))
                {
                    w.Write(Magic);
                    w.Write(SentenceEmbedder.Dimension);
                    w.Write(_vectors.Count);
                    foreach (var (k, v) in _vectors)
                    {
                        w.Write(k);
                        // Raw floats without a length: the dimension in the header tells Load how
                        // many to read.
                        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan()));
                    }
                }

                // The inner using has closed the file by now. Renaming only a finished file keeps
                // a half-written one from taking the cache's place.
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a cache that cannot be written only costs the next start some time
            }
        }

        /// <summary>
        /// Keeps the first 16 of the hash's 32 bytes, giving a key of 32 hex characters whatever
        /// the text's length.
        /// </summary>
        private static string Key(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16);

        private static Dictionary<string, float[]> Load(string path)
        {
            var vectors = new Dictionary<string, float[]>(StringComparer.Ordinal);
            try
            {
                if (!File.Exists(path))
                {
                    return vectors;
                }

                using var r = new BinaryReader(new BufferedStream(File.OpenRead(path), 1 << 16));
                if (r.ReadInt32() != Magic || r.ReadInt32() != SentenceEmbedder.Dimension)
                {
                    return vectors;
                }

                var count = r.ReadInt32();
                for (var i = 0; i < count; i++)
                {
                    var k = r.ReadString();
                    var v = new float[SentenceEmbedder.Dimension];
                    // A short read means the file ends inside a vector; throwing leads to the
                    // catch below.
                    if (r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan())) != v.Length * sizeof(float))
                    {
                        throw new EndOfStreamException();
                    }

                    vectors[k] = v;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
            {
                // Drops the entries read before the failure too, so the texts are embedded again
                // and the next Save replaces the file.
                vectors.Clear();
            }

            return vectors;
        }
    }
}
