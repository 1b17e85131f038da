using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Localization;
using Kestrel.Protocol;
using Kestrel.Util;
using Kestrel.Utils;

namespace Kestrel.GamePlay;

/// <summary>
/// Builds the encrypted request text of one question: who asks, the question, and the answered part of its
/// conversation as context. The cipher material comes from row 1 of the global table, decoded once.
/// </summary>
public sealed class ChatRequestFactory
{
    public const string PlayerContextPrefix = "玩家:";

    /// <summary>The most context lines the chat server takes; a longer conversation sends its latest exchanges.</summary>
    public const int MaxContextLines = 100;

    /// <summary>The most context the chat server takes, in UTF-8 bytes over all lines.</summary>
    public const int MaxContextBytes = 32 * 1024;

    private const string LogTag = "Chat";

    private readonly ConversationStore _store;
    private readonly List<string> codes = new();
    private DesCipher? _cipher;

    public ChatRequestFactory(ConversationStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    /// <summary>True once <see cref="DecodeCodes"/> found a usable cipher key and initialization vector.</summary>
    public bool CipherReady => _cipher is not null;

    /// <summary>Reads the key and initialization vector from the global table's row 1; logs why when there are none.</summary>
    public void DecodeCodes(DRGlobalConfig? row)
    {
        codes.Clear();
        _cipher = null;
        if (row is null)
        {
            KestrelLogger.LogError(LogTag, "The global table has no row 1; questions cannot be encrypted.");
            return;
        }

        if (!GlobalTableReader.TryDecodeCode(row.Code, out string key, out string? iv))
        {
            KestrelLogger.LogError(LogTag, "The global table's code is not Base64; questions cannot be encrypted.");
            return;
        }

        codes.Add(key);
        if (iv is not null)
        {
            codes.Add(iv);
        }

        try
        {
            // refuses a key or vector that is not 8 bytes, and DES weak keys
            _cipher = new DesCipher(key, iv ?? string.Empty);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            KestrelLogger.LogError(LogTag, "The global table's code gives no usable key and initialization vector: " + e.Message);
        }
    }

    /// <summary>The encrypted request text for one question; throws <see cref="InvalidOperationException"/> without a cipher.</summary>
    public string CreateRequest(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        var cipher = _cipher ?? throw new InvalidOperationException("No usable chat key and initialization vector.");
        var request = new MessageRequestDTO<ChatMessageRequestDTO>
        {
            Client = new ClientInfo
            {
                GameCode = Application.Identifier,
                VersionName = Application.Version,
                VersionCode = VersionUtil.GetVersionCode(),
                DeviceId = GameEntry.Game?.Uuid ?? string.Empty,
                Os = Application.Platform == RuntimePlatform.IPhonePlayer ? "ios" : "android",
            },
            Timestamp = DateUtil.GetTimeStamp(false),
            Data = new ChatMessageRequestDTO
            {
                LevelId = messageInfo.SenderId,
                Player = messageInfo.Sender,
                Role = messageInfo.Receiver,
                RoleId = messageInfo.ReceiverId,
                Content = messageInfo.Content,
                Language = LocalizationService.CurrentLanguage,
                Context = Context(messageInfo),
            },
        };
        return cipher.EncryptToBase64(FrameworkJson.ToJson(request));
    }

    /// <summary>
    /// The answered lines of the question's conversation, oldest first, cut to the latest exchanges that fit the
    /// server's limits (a longer context is refused whole); null when the conversation is not held in memory.
    /// </summary>
    private List<string>? Context(MessageInfo question)
    {
        if (!_store.TryGetConversation(ConversationStore.ConversationKey(question.SenderId, question.ReceiverId), out var ids))
        {
            return null;
        }

        var lines = new List<(string Text, bool Player)>(ids.Count);
        foreach (var id in ids)
        {
            if (!_store.TryGetMessage(id, out var m) || m.MessageState != MessageState.Received)
            {
                continue;
            }

            if (m.IsSent)
            {
                lines.Add((PlayerContextPrefix + m.Content, true));
            }
            else
            {
                // the name in today's language, whatever it was when the reply came
                var role = GameEntry.Drama?.GetRole(m.ReceiverId, m.SenderId);
                string name = role is null ? m.Sender : LocalizationService.GetTranslation(role.RoleName);
                lines.Add((name + ":" + m.Content, false));
            }
        }

        return Latest(lines);
    }

    /// <summary>
    /// Whole exchanges (a question with its answer) from the newest back, while they fit. An exchange too big to
    /// fit even alone (one flood of an answer) is left out rather than silencing everything before it.
    /// </summary>
    internal static List<string> Latest(IReadOnlyList<(string Text, bool Player)> lines)
    {
        int count = 0;
        int bytes = 0;
        var kept = new List<string>();
        int i = lines.Count - 1;
        while (i >= 0)
        {
            int first = !lines[i].Player && i > 0 && lines[i - 1].Player ? i - 1 : i;
            int unitLines = i - first + 1;
            int unitBytes = 0;
            for (int j = first; j <= i; j++)
            {
                unitBytes += Encoding.UTF8.GetByteCount(lines[j].Text);
            }

            bool fitsAlone = unitLines <= MaxContextLines && unitBytes <= MaxContextBytes;
            if (fitsAlone)
            {
                if (count + unitLines > MaxContextLines || bytes + unitBytes > MaxContextBytes)
                {
                    break;
                }

                for (int j = i; j >= first; j--)
                {
                    kept.Add(lines[j].Text);
                }

                count += unitLines;
                bytes += unitBytes;
            }

            i = first - 1;
        }

        kept.Reverse();
        return kept;
    }
}
