namespace Kestrel.ChatServer.Hosting;

/// <summary>Which brain answers the suspects' questions.</summary>
public enum BrainKind
{
    /// <summary>Answers only from the case's authored knowledge; needs nothing outside the process.</summary>
    Embedded = 0,

    /// <summary>An OpenAI-compatible streaming chat endpoint prompted from the same knowledge.</summary>
    LanguageModel = 1,
}
