using System.Text.Json;

namespace Kestrel.ChatServer.Knowledge;

/// <summary>All cases the server can answer for, loaded from one file or a folder of files.</summary>
public sealed class CaseKnowledge
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public List<CaseEntry> Cases { get; set; } = [];

    public CaseEntry? FindCase(int id)
    {
        foreach (var c in Cases)
        {
            if (c.Id == id)
            {
                return c;
            }
        }

        return null;
    }

    public static CaseKnowledge Parse(string json) => Checked(JsonSerializer.Deserialize<CaseKnowledge>(json, JsonOptions));

    /// <summary>
    /// Reads the knowledge as it streams from a file. Parsed from one string, a large file was first encoded into a
    /// pooled buffer of three bytes a character, which the pool then kept for the life of the process (8 MB for the
    /// packaged cases).
    /// </summary>
    public static CaseKnowledge Parse(Stream utf8Json) => Checked(JsonSerializer.Deserialize<CaseKnowledge>(utf8Json, JsonOptions));

    private static CaseKnowledge Checked(CaseKnowledge? knowledge)
    {
        if (knowledge is null)
        {
            throw new InvalidDataException("The case knowledge is empty.");
        }

        knowledge.Cases ??= [];
        return knowledge;
    }

    /// <summary>Loads a file, or every *.json file of a folder in name order, and checks the result.</summary>
    public static CaseKnowledge Load(string path)
    {
        var merged = new CaseKnowledge();
        var files = Directory.Exists(path)
            ? Directory.GetFiles(path, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : File.Exists(path) ? [path] : throw new FileNotFoundException($"No case knowledge at '{path}'.", path);
        foreach (var file in files)
        {
            try
            {
                using var stream = File.OpenRead(file);
                merged.Cases.AddRange(Parse(stream).Cases);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Case knowledge '{Path.GetFileName(file)}' is not valid: {e.Message}", e);
            }
        }

        var problems = merged.Validate();
        if (problems.Count > 0)
        {
            throw new InvalidDataException("Case knowledge has problems: " + string.Join("; ", problems));
        }

        return merged;
    }

    /// <summary>What is wrong with the content, in words an author can act on; empty when it is usable.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var caseIds = new HashSet<int>();
        foreach (var c in Cases)
        {
            if (!caseIds.Add(c.Id))
            {
                problems.Add($"case {c.Id} appears twice");
            }

            if (c.Culprit is { } culprit && c.FindSuspect(culprit) is null)
            {
                problems.Add($"case {c.Id}: the culprit {c.Culprit} is not one of its suspects");
            }

            var roleIds = new HashSet<int>();
            foreach (var s in c.Suspects)
            {
                var where = $"case {c.Id} suspect {s.RoleId}";
                if (!roleIds.Add(s.RoleId))
                {
                    problems.Add($"{where} appears twice");
                }

                if (s.Deflections.Count == 0)
                {
                    problems.Add($"{where} has no deflection");
                }

                var topicIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var t in s.Topics)
                {
                    if (string.IsNullOrEmpty(t.Id) || !topicIds.Add(t.Id))
                    {
                        problems.Add($"{where}: topic id '{t.Id}' is empty or repeated");
                    }

                    if (t.Answers.En.Count == 0 || t.Answers.Zh.Count == 0)
                    {
                        problems.Add($"{where} topic '{t.Id}' lacks an answer in English or Chinese");
                    }

                    if (t.Triggers.En.Count == 0 && t.Triggers.Zh.Count == 0)
                    {
                        problems.Add($"{where} topic '{t.Id}' has no trigger words");
                    }
                }

                foreach (var d in s.Deflections)
                {
                    if (d.Hint is not null && s.FindTopic(d.Hint) is null)
                    {
                        problems.Add($"{where}: a deflection hints at the missing topic '{d.Hint}'");
                    }
                }
            }
        }

        return problems;
    }
}
