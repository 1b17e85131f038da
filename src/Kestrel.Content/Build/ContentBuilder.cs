/*
 * Turns the content folder into asset bytes keyed by relative path, then writes them under the
 * output folder. Build calls Make, which reads and validates the sources, settles the cipher, and
 * only then encodes tables, knowledge, translations and pictures. One problem list runs through
 * these steps, and Build writes only when it comes back empty. Make also looks at the output
 * folder, since the global table of the previous build can supply the cipher, so it has to run
 * before that table is overwritten.
 */
using System.Globalization;
using Kestrel.Content.Sources;
using Kestrel.Content.Validation;

namespace Kestrel.Content.Build;

/// <summary>
/// Builds every generated asset from the content folder. Everything is made and checked in memory first: broken
/// content writes nothing, so the packaged assets are never half old and half new.
/// </summary>
public static class ContentBuilder
{
    public const string DataTablesFolder = "DataTables";
    public const string LocalizationFolder = "Localization";
    public const string StoryFolder = "Sprites/Dynamic/Story";
    public const string KnowledgeFolder = "ChatKnowledge";

    public const string PortraitFolder = "Sprites/Dynamic/Portrait";

    /// <summary>A suspect's portrait as a card ("card3_2.png") and as a round avatar ("avatar3_2.png").</summary>
    public static string PortraitFile(int caseId, int roleId, bool avatar) =>
        string.Create(CultureInfo.InvariantCulture, $"{PortraitFolder}/{(avatar ? "avatar" : "card")}{caseId}_{roleId}.png");

    /// <summary>
    /// Case 3 gives "Sprites/Dynamic/Story/story3.jpg"; the invariant culture keeps the number's
    /// form independent of the machine.
    /// </summary>
    public static string StoryFile(int caseId) => string.Create(CultureInfo.InvariantCulture, $"{StoryFolder}/story{caseId}.jpg");

    /// <summary>The assets by path relative to the output folder ("/" separated), or the problems that stop the build.</summary>
    public static (SortedDictionary<string, byte[]> Files, List<string> Problems, CipherMaterial? Cipher) Make(
        string contentFolder, string outFolder, Func<string, string?> environment)
    {
        var problems = new List<string>();
        // Ordinal order does not depend on the machine's culture, so Build writes the files in the
        // same order everywhere.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var sources = SourceReader.Read(contentFolder, problems);
        problems.AddRange(ContentValidator.Validate(sources));
        // Resolved before the first stop, so a bad key or IV is reported together with the content
        // faults.
        var cipher = CipherMaterial.Resolve(environment, Path.Combine(outFolder, DataTablesFolder, TableBuilder.GlobalFile), problems);
        if (problems.Count > 0)
        {
            return (files, problems, null);
        }

        byte[] drama = TableBuilder.DramaTable(sources.Cases);
        byte[] global = TableBuilder.GlobalTable(cipher);
        problems.AddRange(TableBuilder.ReadBack(drama, global, sources.Cases));
        var knowledge = KnowledgeBuilder.ToKnowledge(sources.Cases);
        // CaseKnowledge.Load refuses knowledge on these same findings, so a suspect without
        // deflections stops the build here instead of the server at start-up.
        problems.AddRange(knowledge.Validate().Select(p => $"{KnowledgeBuilder.FileName}: {p}."));
        if (problems.Count > 0)
        {
            return (files, problems, null);
        }

        files[$"{DataTablesFolder}/{TableBuilder.DramaFile}"] = drama;
        files[$"{DataTablesFolder}/{TableBuilder.GlobalFile}"] = global;
        files[$"{KnowledgeFolder}/{KnowledgeBuilder.FileName}"] = KnowledgeBuilder.Serialize(knowledge);
        var (english, chinese) = Translations(sources);
        files[$"{LocalizationFolder}/{LocalizationTable.EnglishFile}"] = LocalizationTable.Write("English", english);
        files[$"{LocalizationFolder}/{LocalizationTable.ChineseFile}"] = LocalizationTable.Write("Chinese", chinese);
        foreach (var c in sources.Cases)
        {
            files[StoryFile(c.Id)] = StoryPainter.Paint(c.Id);
            for (var i = 0; i < c.Suspects.Count; i++)
            {
                // A suspect without a portrait gets neither picture; otherwise card and avatar are
                // added as a pair, under the role id i + 1.
                if (c.Suspects[i].Portrait is { } portrait)
                {
                    var (card, avatar) = PortraitPainter.Paint(portrait, c.Id, i + 1);
                    files[PortraitFile(c.Id, i + 1, avatar: false)] = card;
                    files[PortraitFile(c.Id, i + 1, avatar: true)] = avatar;
                }
            }
        }

        return (files, problems, cipher);
    }

    /// <summary>Builds and writes; returns the problems, empty when the assets were written.</summary>
    public static List<string> Build(string contentFolder, string outFolder, Func<string, string?> environment, TextWriter stdout)
    {
        var (files, problems, cipher) = Make(contentFolder, outFolder, environment);
        if (problems.Count > 0)
        {
            return problems;
        }

        foreach (var (relative, bytes) in files)
        {
            string path = Path.Combine(outFolder, relative);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A failed write leaves as an exception naming the path, not as an entry in the
                // returned list, so a caller has to handle both.
                throw new ContentException($"{path}: cannot write: {ex.Message}", ex);
            }
        }

        // Counts cases by their story pictures, which holds while each case puts exactly one file
        // under StoryFolder.
        int cases = files.Keys.Count(k => k.StartsWith(StoryFolder, StringComparison.Ordinal));
        // CipherMaterial overrides ToString to give only the origin; a record's generated one
        // would print Key and Iv here.
        stdout.WriteLine($"Built {cases} cases into {outFolder}: {files.Count} files, {cipher}.");
        return problems;
    }

    /// <summary>Key → text in English and in Chinese: the interface texts and every case's texts.</summary>
    public static (Dictionary<string, string> English, Dictionary<string, string> Chinese) Translations(ContentSources sources)
    {
        var en = new Dictionary<string, string>(StringComparer.Ordinal);
        var zh = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in sources.Interface)
        {
            en[key] = text.En.Trim();
            zh[key] = text.Zh.Trim();
        }

        foreach (var c in sources.Cases)
        {
            // Assigning by key lets a later text replace an earlier one without an error, so a
            // case text wins over an interface text with the same key.
            void Put(string key, BilingualText text)
            {
                en[key] = text.En.Trim();
                zh[key] = text.Zh.Trim();
            }

            Put(CaseKeys.Title(c.Id), c.Title);
            Put(CaseKeys.Desc(c.Id), c.Desc);
            Put(CaseKeys.Reason(c.Id), c.Explanation);
            // Wrapped English lines need a space between them, Chinese ones none: "The lamp" and
            // "went out" on two lines become "The lamp went out".
            en[CaseKeys.Content(c.Id)] = Story(c.Story.En, " ");
            zh[CaseKeys.Content(c.Id)] = Story(c.Story.Zh, string.Empty);
            for (int i = 0; i < c.Suspects.Count; i++)
            {
                // Role ids count from 1, so the second suspect of case 3 is stored under
                // "Case/3/Role/2/Name".
                Put(CaseKeys.RoleName(c.Id, i + 1), c.Suspects[i].Name);
            }
        }

        return (en, zh);
    }

    /// <summary>Paragraphs joined by a blank line; a paragraph wrapped over several source lines becomes one line.</summary>
    public static string Story(string text, string lineJoin) => string.Join("\n\n",
        ContentValidator.SplitParagraphs(text).Select(p => string.Join(lineJoin, p.Split('\n').Select(l => l.Trim()))));
}
