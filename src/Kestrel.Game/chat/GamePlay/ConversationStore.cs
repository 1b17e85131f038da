using System.Globalization;
using Kestrel.Base;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel.GamePlay;

/// <summary>
/// The stored conversations, one per case and suspect. The copy in memory is the one that counts: every message
/// created or read this run is held here, and a change is written from it in one settings write, never by reading
/// the stored record back. The settings store only ever receives what memory already holds, at once, so the game
/// can be killed at any moment.
/// </summary>
public sealed class ConversationStore
{
    public const string ChatMsgKey = "chat_msg_{0}";
    public const string ChatMsgListKey = "chat_msg_list_{0}";
    public const string ConversationKeyFormat = "{0}_{1}";

    private const string LogTag = "Chat";

    private readonly Func<SettingComponent> _setting;
    private readonly Dictionary<string, List<string>> _msgList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageInfo> _msgDict = new(StringComparer.Ordinal);
    // the first save's time stays with the record through every later write
    private readonly Dictionary<string, long> _sendTime = new(StringComparer.Ordinal);
    // messages found by scanning the store, by conversation: built once, the first time a list is missing or damaged
    private Dictionary<string, List<MessageData>>? _found;

    public ConversationStore(Func<SettingComponent> setting)
    {
        _setting = setting ?? throw new ArgumentNullException(nameof(setting));
    }

    public static string ConversationKey(int dramaId, int roleId)
        => string.Format(CultureInfo.InvariantCulture, ConversationKeyFormat, dramaId, roleId);

    /// <summary>Question: case then role; reply: the other way round.</summary>
    public static string ConversationKeyOf(MessageInfo m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return m.IsSent ? ConversationKey(m.SenderId, m.ReceiverId) : ConversationKey(m.ReceiverId, m.SenderId);
    }

    /// <summary>A fresh message identifier: a random UUID, 36 lowercase characters with hyphens.</summary>
    public static string NewMsgId() => Guid.NewGuid().ToString("D");

    public static string MsgKey(string msgId) => string.Format(CultureInfo.InvariantCulture, ChatMsgKey, msgId);

    public static string MsgListKey(string conversationKey) => string.Format(CultureInfo.InvariantCulture, ChatMsgListKey, conversationKey);

    /// <summary>Holds the stored list of each conversation that can still receive messages.</summary>
    public void Load(IEnumerable<(int DramaId, int RoleId)> conversations)
    {
        ArgumentNullException.ThrowIfNull(conversations);
        foreach (var (dramaId, roleId) in conversations)
        {
            string key = ConversationKey(dramaId, roleId);
            var list = ReadList(key);
            if (list is not null)
            {
                _msgList[key] = list;
            }
        }
    }

    /// <summary>The message identifiers of a conversation held in memory, oldest first.</summary>
    public bool TryGetConversation(string conversationKey, out IReadOnlyList<string> msgIds)
    {
        bool held = _msgList.TryGetValue(conversationKey, out var list);
        msgIds = list ?? (IReadOnlyList<string>)Array.Empty<string>();
        return held;
    }

    /// <summary>A message created or read during this run.</summary>
    public bool TryGetMessage(string msgId, out MessageInfo messageInfo)
    {
        bool found = _msgDict.TryGetValue(msgId, out var m);
        messageInfo = m!;
        return found;
    }

    /// <summary>The conversation of case <paramref name="senderId"/> with suspect <paramref name="receiverId"/>, oldest first.</summary>
    public List<MessageInfo> GetMessageList(int senderId, int receiverId)
    {
        string key = ConversationKey(senderId, receiverId);
        var ids = _msgList.TryGetValue(key, out var held) ? held : ReadList(key);
        var result = new List<MessageInfo>(ids?.Count ?? 0);
        if (ids is null)
        {
            return result;
        }

        foreach (var id in ids)
        {
            if (_msgDict.TryGetValue(id, out var info) || TryLoadMessage(id, out info))
            {
                result.Add(info);
            }
        }

        return result;
    }

    /// <summary>Holds the message and stores it, then appends it to its conversation: two writes.</summary>
    public void SaveMessageData(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        _msgDict[messageInfo.MsgId] = messageInfo;
        _sendTime[messageInfo.MsgId] = DateUtil.GetTimeStamp(true);
        Write(messageInfo);

        string key = ConversationKeyOf(messageInfo);
        if (!_msgList.TryGetValue(key, out var list))
        {
            list = new List<string>();
            _msgList[key] = list;
        }

        list.Add(messageInfo.MsgId);
        _setting().SetObject(MsgListKey(key), list);
    }

    /// <summary>Sets the state of one message in memory and in the store, in one write; an unknown message is left alone.</summary>
    public void UpdateMessageState(string msgId, MessageState msgState)
    {
        if (msgId is null || (!_msgDict.TryGetValue(msgId, out var info) && !TryLoadMessage(msgId, out info)))
        {
            return;
        }

        info.MessageState = msgState;
        Write(info);
    }

    /// <summary>Deletes the conversation of case <paramref name="senderId"/> with suspect <paramref name="receiverId"/>.</summary>
    public void ClearMessage(int senderId, int receiverId)
    {
        string key = ConversationKey(senderId, receiverId);
        var ids = _msgList.TryGetValue(key, out var held) ? held : ReadObject<List<string>>(MsgListKey(key));
        if (ids is null)
        {
            return;
        }

        var setting = _setting();
        foreach (var id in ids)
        {
            _msgDict.Remove(id);
            _sendTime.Remove(id);
            setting.RemoveSetting(MsgKey(id));
        }

        setting.RemoveSetting(MsgListKey(key));
        _msgList.Remove(key);
        _found?.Remove(key);
    }

    public static MessageInfo Assemble(MessageData msgData)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        return new MessageInfo
        {
            MsgId = msgData.MsgId,
            SenderId = msgData.SenderId,
            Sender = msgData.Sender,
            ReceiverId = msgData.ReceiverId,
            Receiver = msgData.Receiver,
            Content = msgData.Content,
            MessageState = (MessageState)msgData.State,
            IsSent = msgData.IsSent,
        };
    }

    private void Write(MessageInfo m)
    {
        var data = new MessageData
        {
            MsgId = m.MsgId,
            SenderId = m.SenderId,
            Sender = m.Sender,
            ReceiverId = m.ReceiverId,
            Receiver = m.Receiver,
            SendTime = _sendTime.GetValueOrDefault(m.MsgId),
            Content = m.Content,
            State = (int)m.MessageState,
            IsSent = m.IsSent,
        };
        _setting().SetObject(MsgKey(m.MsgId), data);
    }

    /// <summary>
    /// The stored list of a conversation; when it is missing or does not read back while messages of that
    /// conversation are still stored, the list is rebuilt from them (in the order they were first saved) and
    /// written again, so one damaged row costs only itself.
    /// </summary>
    private List<string>? ReadList(string conversationKey)
    {
        var list = ReadObject<List<string>>(MsgListKey(conversationKey));
        if (list is not null)
        {
            return list;
        }

        _found ??= FindStoredMessages();
        if (!_found.Remove(conversationKey, out var messages))
        {
            return null;
        }

        // a question and its answer saved within one second: the question came first
        var ordered = messages.OrderBy(m => m.SendTime).ThenBy(m => m.IsSent ? 0 : 1).ToList();
        list = new List<string>(ordered.Count);
        foreach (var data in ordered)
        {
            var info = Assemble(data);
            _msgDict[data.MsgId] = info;
            _sendTime[data.MsgId] = data.SendTime;
            list.Add(data.MsgId);
        }

        KestrelLogger.LogWarning(LogTag, $"The list of conversation {conversationKey} was missing or damaged; rebuilt from its {list.Count} stored messages.");
        _setting().SetObject(MsgListKey(conversationKey), list);
        return list;
    }

    private Dictionary<string, List<MessageData>> FindStoredMessages()
    {
        var found = new Dictionary<string, List<MessageData>>(StringComparer.Ordinal);
        var setting = _setting();
        foreach (string text in StoredTexts(setting))
        {
            if (!text.StartsWith('{'))
            {
                continue;
            }

            MessageData? data;
            try
            {
                data = FrameworkJson.ToObject<MessageData>(text);
            }
            catch (FrameworkException)
            {
                continue;
            }

            // only a record that is what its own name says: stored under its identifier, and a well-formed one
            if (data is null || !Guid.TryParseExact(data.MsgId, "D", out _) || !setting.HasSetting(MsgKey(data.MsgId)))
            {
                continue;
            }

            string key = ConversationKeyOf(Assemble(data));
            if (!found.TryGetValue(key, out var messages))
            {
                messages = new List<MessageData>();
                found[key] = messages;
            }

            if (!messages.Exists(m => m.MsgId == data.MsgId))
            {
                messages.Add(data);
            }
        }

        return found;
    }

    // the encrypted store keys its rows by a hash of the name, so there the values are searched instead of the names
    private static IEnumerable<string> StoredTexts(SettingComponent setting)
    {
        if (setting.SettingHelper is EncryptedPrefsSettingHelper)
        {
            return EncryptedPrefs.Store.ReadableTexts();
        }

        var names = setting.GetAllSettingNames();
        if (names is null)
        {
            return [];
        }

        return names.Where(n => n.StartsWith("chat_msg_", StringComparison.Ordinal) && !n.StartsWith("chat_msg_list_", StringComparison.Ordinal))
            .Select(n => setting.GetString(n, null) ?? string.Empty);
    }

    /// <summary>Reads a message this run has not seen yet and holds it from then on.</summary>
    private bool TryLoadMessage(string msgId, out MessageInfo info)
    {
        var data = ReadObject<MessageData>(MsgKey(msgId));
        if (data is null)
        {
            info = null!;
            return false;
        }

        info = Assemble(data);
        _msgDict[msgId] = info;
        _sendTime[msgId] = data.SendTime;
        return true;
    }

    /// <summary>A record that does not read back counts as missing rather than stopping the game.</summary>
    private T? ReadObject<T>(string settingName)
        where T : class
    {
        var setting = _setting();
        if (!setting.HasSetting(settingName))
        {
            return null;
        }

        try
        {
            return setting.GetObject<T>(settingName);
        }
        catch (FrameworkException e)
        {
            KestrelLogger.LogWarning(LogTag, $"'{settingName}' does not read back: {e.Message}");
            return null;
        }
    }
}
