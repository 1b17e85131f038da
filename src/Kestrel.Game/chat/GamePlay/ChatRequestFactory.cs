using System.Security.Cryptography;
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

    /// <summary>The answered lines of the question's conversation, oldest first; null when it is not held in memory.</summary>
    private List<string>? Context(MessageInfo question)
    {
        if (!_store.TryGetConversation(ConversationStore.ConversationKey(question.SenderId, question.ReceiverId), out var ids))
        {
            return null;
        }

        var context = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            if (!_store.TryGetMessage(id, out var m) || m.MessageState != MessageState.Received)
            {
                continue;
            }

            if (m.IsSent)
            {
                context.Add(PlayerContextPrefix + m.Content);
            }
            else
            {
                // the name in today's language, whatever it was when the reply came
                var role = GameEntry.Drama?.GetRole(m.ReceiverId, m.SenderId);
                string name = role is null ? m.Sender : LocalizationService.GetTranslation(role.RoleName);
                context.Add(name + ":" + m.Content);
            }
        }

        return context;
    }
}
