using Kestrel.ChatServer.Knowledge;

namespace Kestrel.ChatServer.Brains;

/// <summary>A validated question, with the case and suspect it is put to.</summary>
public sealed class ChatQuestion
{
    public ChatQuestion(CaseEntry @case, SuspectKnowledge suspect, string content, ReplyLanguage language,
        IReadOnlyList<string> context)
    {
        Case = @case;
        Suspect = suspect;
        Content = content;
        Language = language;
        Context = context;
    }

    public CaseEntry Case { get; }
    public SuspectKnowledge Suspect { get; }
    public string Content { get; }
    public ReplyLanguage Language { get; }

    /// <summary>The conversation so far, oldest first: "玩家:question" and "Name:reply" lines.</summary>
    public IReadOnlyList<string> Context { get; }

    /// <summary>
    /// What the brains note about how this question was answered (a fallback, a replaced reply), for the request's
    /// log line; notes never quote the question or the answer.
    /// </summary>
    public List<string> Notes { get; } = [];
}
