using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// What the conversation so far tells the brain, read from the request's context: which authored lines were said
/// (in either language), in what order, which topic the last answer was about, and the player's earlier questions.
/// </summary>
public sealed class ConversationMemory
{
    private readonly Dictionary<string, int> _saidAt = new(StringComparer.Ordinal);

    public List<QuestionText> PlayerQuestions { get; } = [];

    /// <summary>The topic the suspect's last answer was about (its answer, follow-up or cornered line).</summary>
    public string? LastTopic { get; private set; }

    /// <summary>Topics the suspect has answered, in any form.</summary>
    public HashSet<string> TopicsTold { get; } = new(StringComparer.Ordinal);

    public bool WasSaid(string key) => _saidAt.ContainsKey(key);

    /// <summary>Position in the conversation where a line was last said, -1 when never.</summary>
    public int SaidAt(string key) => _saidAt.GetValueOrDefault(key, -1);

    public static ConversationMemory Read(LineCatalog lines, IReadOnlyList<string> context)
    {
        var memory = new ConversationMemory();
        for (var i = 0; i < context.Count; i++)
        {
            var line = context[i];
            if (line.StartsWith(SuspectPrompt.PlayerPrefix, StringComparison.Ordinal))
            {
                memory.PlayerQuestions.Add(new QuestionText(line[SuspectPrompt.PlayerPrefix.Length..]));
                continue;
            }

            foreach (var key in lines.Identify(line))
            {
                memory._saidAt[key] = i;
                var topic = LineCatalog.TopicOf(key);
                memory.LastTopic = topic;
                if (topic is not null)
                {
                    memory.TopicsTold.Add(topic);
                }
            }
        }

        return memory;
    }
}
