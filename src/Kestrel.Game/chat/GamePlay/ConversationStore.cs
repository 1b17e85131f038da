using System.Globalization;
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
            var list = ReadObject<List<string>>(MsgListKey(key));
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
        var ids = _msgList.TryGetValue(key, out var held) ? held : ReadObject<List<string>>(MsgListKey(key));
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
