namespace Kestrel.ChatServer.Knowledge;

/// <summary>The languages a suspect answers in.</summary>
public enum ReplyLanguage
{
    English = 0,
    Chinese = 1,
}
