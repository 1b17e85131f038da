/*
 * Keeps the interrogation conversations in the settings store and carries a question to its reply.
 * Init loads the conversation id lists and checks the cipher material; GetMessageList then turns
 * stored records into MessageInfo objects, which _msgDict shares between callers and the request
 * code. Chat stores a question and SendRequest hands its encrypted text to the pool, whose events
 * move it from Sending to Sent and on to Received, or to Failed. _waitingSerialId and
 * _waitingMsgDict tie those events to the question, while _receivedText gathers the streamed
 * pieces. With IsMock set, MockReply walks through the same states without the network.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using Kestrel.Localization;
using Kestrel.Protocol;
using Kestrel.Util;
using Kestrel.Utils;
using KS;

namespace Kestrel.GamePlay;

/// <summary>
/// The interrogation chat: the stored conversations (one per case and suspect, kept in the settings store so they
/// survive a restart) and the flow of one question, from the encrypted request on the web-request pool through the
/// streamed reply pieces to the stored reply. One question is in flight at a time.
/// </summary>
public sealed class ChatComponent : FrameworkComponent
{
    /// <summary>
    /// Stored data is found again through this format, ChatMsgListKey and ConversationKeyFormat, so
    /// changing one of them cuts players off from saved conversations. Case 3 with suspect 2 has
    /// the conversation key "3_2" and its id list under "chat_msg_list_3_2".
    /// </summary>
    public const string ChatMsgKey = "chat_msg_{0}";
    public const string ChatMsgListKey = "chat_msg_list_{0}";
    public const string ChatRequestUrl = "http://{0}/api/v2/detective/chat";
    public const string ConversationKeyFormat = "{0}_{1}";
    public const string SceneSectionName = "Chat";
    public const string WebRequestSectionName = "WebRequest";
    public const float DefaultRequestTimeout = 60f;
    /// <summary>
    /// Stands before the player's lines in the request context whatever the current language is;
    /// only the suspect's name is translated.
    /// </summary>
    public const string PlayerContextPrefix = "玩家:";
    public const string MockReplyChinese = "很抱歉，我不知道你在说什么！";
    public const string MockReplyEnglish = "Sorry, I don't know what you say!";
    public const float MockReplyDelay = 0.5f;

    private const string LogTag = "Chat";

    /// <summary>
    /// Message ids by conversation key, oldest first. SaveMessageData appends to the held list and
    /// then writes the whole list to the store.
    /// </summary>
    private readonly Dictionary<string, List<string>> _msgList = new(StringComparer.Ordinal);
    /// <summary>
    /// Messages by id, one shared object for each, so a state change shows in lists handed out
    /// earlier. CreateRequest takes its context only from here, so a stored message counts once
    /// GetMessageList has loaded it.
    /// </summary>
    private readonly Dictionary<string, MessageInfo> _msgDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Questions by the pool's serial id. An entry can outlast its session: StartSession resets
    /// _waitingSerialId but leaves the entry, which the request's success or failure event removes
    /// later.
    /// </summary>
    private readonly Dictionary<int, MessageInfo> _waitingMsgDict = new();
    private readonly StringBuilder _receivedText = new();
    /// <summary>
    /// Entry 0 is the key and entry 1 the initialization vector, if the table gives one. Check
    /// _cipherReady before indexing, because the list can hold fewer than two entries.
    /// </summary>
    private readonly List<string> codes = new();
    private string _releaseHostUrl = string.Empty;
    private string _testHostUrl = string.Empty;
    private bool _isMock;
    private int _waitingSerialId;
    private bool _cipherReady;
    /// <summary>
    /// Set once Start has registered the handlers, so a component destroyed before it started does
    /// not unsubscribe what it never subscribed.
    /// </summary>
    private bool _subscribed;

    /// <summary>The chat host for normal runs ("host" or "host:port"); scene setting "Chat.ReleaseHost".</summary>
    public string ReleaseHostUrl
    {
        get => _releaseHostUrl;
        set => _releaseHostUrl = value ?? string.Empty;
    }

    /// <summary>The chat host in developer mode and in the authoring environment; scene setting "Chat.TestHost".</summary>
    public string TestHostUrl
    {
        get => _testHostUrl;
        set => _testHostUrl = value ?? string.Empty;
    }

    /// <summary>Answer every question with the simulated reply instead of the network; scene setting "Chat.IsMock".</summary>
    public bool IsMock
    {
        get => _isMock;
        set => _isMock = value;
    }

    /// <summary>The pool's serial id of the question in flight; 0 after a session starts.</summary>
    public int WaitingSerialId => _waitingSerialId;

    /// <summary>The reply so far of the question in flight.</summary>
    public string ReceivedText => _receivedText.ToString();

    /// <summary>True once <see cref="Init"/> found a usable cipher key and initialization vector.</summary>
    public bool CipherReady => _cipherReady;

    /// <summary>The URL questions go to now: the test host in developer mode (a scene without the console is not).</summary>
    public string ChatUrl
    {
        get
        {
            // Worked out on each read, so a change of developer mode or host takes effect with the
            // next question sent.
            bool developer = GameEntry.GM?.IsOpenGM ?? false;
            string host = developer || Application.IsEditor ? _testHostUrl : _releaseHostUrl;
            return string.Format(CultureInfo.InvariantCulture, ChatRequestUrl, host);
        }
    }

    /// <summary>
    /// Prepares the pool for the chat before it starts: the streaming helper, and the request time-out from the
    /// scene setting "WebRequest.Timeout" (seconds, 60 when absent).
    /// </summary>
    public static void SetUpWebRequest(WebRequestComponent webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        webRequest.HelperType = typeof(SSEWebRequestAgentHelper);
        webRequest.Timeout = SceneSettings.Current.GetSection(WebRequestSectionName).GetFloat("Timeout", DefaultRequestTimeout);
    }

    public static string ConversationKey(int dramaId, int roleId)
        => string.Format(CultureInfo.InvariantCulture, ConversationKeyFormat, dramaId, roleId);

    /// <summary>A fresh message identifier: a random UUID, 36 lowercase characters with hyphens.</summary>
    public static string NewMsgId() => Guid.NewGuid().ToString("D");

    private static string MsgKey(string msgId) => string.Format(CultureInfo.InvariantCulture, ChatMsgKey, msgId);

    private static string MsgListKey(string conversationKey) => string.Format(CultureInfo.InvariantCulture, ChatMsgListKey, conversationKey);

    /// <summary>Question: case then role; reply: the other way round.</summary>
    private static string ConversationKeyOf(MessageInfo m)
        => m.IsSent ? ConversationKey(m.SenderId, m.ReceiverId) : ConversationKey(m.ReceiverId, m.SenderId);

    protected override void Awake()
    {
        base.Awake();
        var section = SceneSettings.Current.GetSection(SceneSectionName);
        // The current field values serve as defaults, so a host or mock flag assigned earlier
        // stays in place when the scene does not set it.
        _releaseHostUrl = section.GetString("ReleaseHost", _releaseHostUrl) ?? string.Empty;
        _testHostUrl = section.GetString("TestHost", _testHostUrl) ?? string.Empty;
        _isMock = section.GetBool("IsMock", _isMock);
    }

    protected override void Start()
    {
        var events = GameEntry.Event;
        events.Subscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        events.Subscribe(SSEWebRequestUpdatedEventArgs.EventId, OnSSEWebRequestUpdated);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // GameEntry.Event can be null by the time this runs, so the registry is asked next; if
        // neither has the event component, unsubscribing is skipped.
        var events = GameEntry.Event ?? FrameworkRegistry.GetComponent<EventComponent>();
        if (_subscribed && events is not null)
        {
            events.Unsubscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
            events.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
            events.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
            events.Unsubscribe(SSEWebRequestUpdatedEventArgs.EventId, OnSSEWebRequestUpdated);
        }

        _subscribed = false;
        base.OnDestroy();
    }

    /// <summary>At start-up, after the case progress: loads the playable conversations and the cipher material.</summary>
    public void Init()
    {
        foreach (var role in GameEntry.Drama.GetAvailableRoleList())
        {
            string key = ConversationKey(role.DramaId, role.RoleId);
            // Only id lists are loaded here; the messages are read when GetMessageList first needs
            // them. A suspect without a readable list gets no entry.
            var list = ReadList(key);
            if (list is not null)
            {
                _msgList[key] = list;
            }
        }

        DecodeCodes();
    }

    private void DecodeCodes()
    {
        // Resetting first means that a failed decode leaves no earlier key in use: _cipherReady
        // stays false and CreateRequest refuses to work.
        codes.Clear();
        _cipherReady = false;
        var row = GameEntry.DataTable?.GetDataTable<DRGlobalConfig>()?.GetDataRow(1);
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
            _ = EncryptorUtil.DesEncrypt(string.Empty, key, iv ?? string.Empty);
            // Reached only if the trial encryption did not throw, so an unusable key shows up at
            // start-up and not with the player's first question.
            _cipherReady = true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            KestrelLogger.LogError(LogTag, "The global table's code gives no usable key and initialization vector: " + e.Message);
        }
    }

    // ---- the store ----

    /// <summary>The conversation of case <paramref name="senderId"/> with suspect <paramref name="receiverId"/>, oldest first.</summary>
    public List<MessageInfo> GetMessageList(int senderId, int receiverId)
    {
        // Uses the id list in memory, or the stored one if the conversation is not held. With
        // neither, the caller gets an empty list and not null.
        string key = ConversationKey(senderId, receiverId);
        var ids = _msgList.TryGetValue(key, out var held) ? held : ReadList(key);
        var result = new List<MessageInfo>(ids?.Count ?? 0);
        if (ids is null)
        {
            return result;
        }

        foreach (var id in ids)
        {
            // The first call reads and caches the record; later calls return the same object. An
            // unreadable record is passed over while its id stays in the list, so three ids with
            // one bad record give two messages.
            if (!_msgDict.TryGetValue(id, out var info))
            {
                var data = ReadMessage(id);
                if (data is null)
                {
                    continue;
                }

                info = Assemble(data);
                _msgDict[id] = info;
            }

            result.Add(info);
        }

        return result;
    }

    /// <summary>Stores the message and appends it to its conversation.</summary>
    public void SaveMessageData(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        var data = new MessageData
        {
            MsgId = messageInfo.MsgId,
            SenderId = messageInfo.SenderId,
            Sender = messageInfo.Sender,
            ReceiverId = messageInfo.ReceiverId,
            Receiver = messageInfo.Receiver,
            SendTime = DateUtil.GetTimeStamp(true),
            Content = messageInfo.Content,
            State = (int)messageInfo.MessageState,
            IsSent = messageInfo.IsSent,
        };
        // The record is written before the id list, so the stored list does not name a message
        // whose record is still to come.
        var setting = GameEntry.Setting;
        setting.SetObject(MsgKey(messageInfo.MsgId), data);

        // A question has the case as sender, a reply has the suspect. A question from 3 to 2 and
        // its reply from 2 to 3 both give "3_2" and so land in one list.
        string key = ConversationKeyOf(messageInfo);
        if (!_msgList.TryGetValue(key, out var list))
        {
            list = new List<string>();
            _msgList[key] = list;
        }

        // There is no check for duplicates: call this once for each message and use
        // UpdateMessageState for later changes.
        list.Add(messageInfo.MsgId);
        setting.SetObject(MsgListKey(key), list);
    }

    /// <summary>Changes the stored state of one message; the in-memory record is the caller's.</summary>
    public void UpdateMessageState(string msgId, MessageState msgState)
    {
        // Reads the record, changes one field and writes it back, so the send time and the text
        // stay as saved. A message without a readable record is skipped, not created.
        var data = ReadMessage(msgId);
        if (data is null)
        {
            return;
        }

        data.State = (int)msgState;
        GameEntry.Setting.SetObject(MsgKey(msgId), data);
    }

    /// <summary>Deletes the conversation of case <paramref name="senderId"/> with suspect <paramref name="receiverId"/>.</summary>
    public void ClearMessage(int senderId, int receiverId)
    {
        string key = ConversationKey(senderId, receiverId);
        var ids = _msgList.TryGetValue(key, out var held) ? held : ReadList(key);
        if (ids is null)
        {
            return;
        }

        var setting = GameEntry.Setting;
        // Taking a message out of _msgDict also means ReSend no longer finds it. The id list is
        // what leads to the records, so it is removed after them.
        foreach (var id in ids)
        {
            _msgDict.Remove(id);
            setting.RemoveSetting(MsgKey(id));
        }

        setting.RemoveSetting(MsgListKey(key));
        _msgList.Remove(key);
    }

    public static MessageInfo Assemble(MessageData msgData)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        // The send time is not carried over. The state is cast back from its stored number, so
        // renumbering MessageState would change what saved messages mean.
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

    private static List<string>? ReadList(string conversationKey) => ReadObject<List<string>>(MsgListKey(conversationKey));

    private static MessageData? ReadMessage(string msgId) => ReadObject<MessageData>(MsgKey(msgId));

    /// <summary>A record that does not read back counts as missing rather than stopping the game.</summary>
    private static T? ReadObject<T>(string settingName)
        where T : class
    {
        var setting = GameEntry.Setting;
        // An absent setting gives null without an attempt to deserialize. Only a JsonException is
        // turned into null as well; other exceptions reach the caller.
        if (!setting.HasSetting(settingName))
        {
            return null;
        }

        try
        {
            return setting.GetObject<T>(settingName);
        }
        catch (JsonException e)
        {
            KestrelLogger.LogWarning(LogTag, $"'{settingName}' does not read back: {e.Message}");
            return null;
        }
    }

    // ---- the wire ----

    /// <summary>The encrypted request text for one question, with the answered part of its conversation as context.</summary>
    public string CreateRequest(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        // This check also guards the use of codes[0] and codes[1] at the end. SendRequest catches
        // the exception and marks the question failed; any other caller has to handle it.
        if (!_cipherReady)
        {
            throw new InvalidOperationException("No usable chat key and initialization vector.");
        }

        // Every platform other than IPhonePlayer is reported as "android", the editor included.
        // Without a Game component the device id is sent empty.
        var client = new ClientInfo
        {
            GameCode = Application.Identifier,
            VersionName = Application.Version,
            VersionCode = VersionUtil.GetVersionCode(),
            DeviceId = GameEntry.Game?.Uuid ?? string.Empty,
            Os = Application.Platform == RuntimePlatform.IPhonePlayer ? "ios" : "android",
        };
        var request = new MessageRequestDTO<ChatMessageRequestDTO>
        {
            Client = client,
            Timestamp = DateUtil.GetTimeStamp(false),
        };
        // In a question the sender is the case and the receiver is the suspect, hence LevelId from
        // SenderId and RoleId from ReceiverId.
        var data = new ChatMessageRequestDTO
        {
            LevelId = messageInfo.SenderId,
            Player = messageInfo.Sender,
            Role = messageInfo.Receiver,
            RoleId = messageInfo.ReceiverId,
            Content = messageInfo.Content,
            Language = LocalizationService.CurrentLanguage,
        };

        // Chat has already put the new question in this list, but its state is Sending, so the
        // test for Received keeps it out of its own context; it travels as Content instead. Failed
        // questions drop out by the same test.
        if (_msgList.TryGetValue(ConversationKey(messageInfo.SenderId, messageInfo.ReceiverId), out var ids))
        {
            data.Context = new List<string>(ids.Count);
            foreach (var id in ids)
            {
                if (!_msgDict.TryGetValue(id, out var m) || m.MessageState != MessageState.Received)
                {
                    continue;
                }

                if (m.IsSent)
                {
                    data.Context.Add(PlayerContextPrefix + m.Content);
                }
                else
                {
                    // the name in today's language, whatever it was when the reply came
                    var role = GameEntry.Drama?.GetRole(m.ReceiverId, m.SenderId);
                    string name = role is null ? m.Sender : LocalizationService.GetTranslation(role.RoleName);
                    data.Context.Add(name + ":" + m.Content);
                }
            }
        }

        request.Data = data;
        return EncryptorUtil.DesEncrypt(FrameworkJson.ToJson(request), codes[0], codes[1]);
    }

    // ---- the session ----

    public void StartSession()
    {
        _receivedText.Clear();
        // Requests of an earlier session are not cancelled. Their serial id no longer matches, so
        // their start is ignored and their success only removes the entry, while a failure still
        // marks the question failed and reports it.
        _waitingSerialId = 0;
    }

    /// <summary>Abandons the question in flight once its request has started; nothing more is reported for it.</summary>
    public void EndSession()
    {
        // Simulated questions are not entered in _waitingMsgDict, so this method does not reach
        // them and their reply still arrives.
        if (!_waitingMsgDict.TryGetValue(_waitingSerialId, out var msg) || msg.MessageState != MessageState.Sent)
        {
            return;
        }

        // The state is set here directly because HandleError would also fire the failed event, and
        // an abandoned question must stay silent.
        msg.MessageState = MessageState.Failed;
        UpdateMessageState(msg.MsgId, MessageState.Failed);
        GameEntry.WebRequest.RemoveWebRequest(_waitingSerialId);
        // With the entry gone, a late success or failure event for this serial id finds no
        // question and is ignored.
        _waitingMsgDict.Remove(_waitingSerialId);
        _receivedText.Clear();
    }

    /// <summary>Sends a new question built by the chat screen.</summary>
    public void Chat(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        // An identifier set by the caller is overwritten. The question is stored before it is
        // sent, so it keeps its place in the conversation even if the request cannot be built, and
        // can be sent again by its id.
        messageInfo.MsgId = NewMsgId();
        messageInfo.MessageState = MessageState.Sending;
        _msgDict[messageInfo.MsgId] = messageInfo;
        SaveMessageData(messageInfo);
        if (_isMock)
        {
            StartCoroutine(MockReply(messageInfo));
            return;
        }

        SendRequest(messageInfo);
    }

    /// <summary>Sends a question that has no reply again, under its own identifier and place.</summary>
    public void ReSend(string msgId)
    {
        // Finds only messages that Chat or GetMessageList has put in _msgDict; null, unknown and
        // already answered ids do nothing.
        if (msgId is null || !_msgDict.TryGetValue(msgId, out var msg) || msg.MessageState == MessageState.Received)
        {
            return;
        }

        // SaveMessageData is not called again, since it would append the same id a second time.
        // Only the object in memory returns to Sending; the stored state changes with the outcome.
        msg.MessageState = MessageState.Sending;
        if (_isMock)
        {
            StartCoroutine(MockReply(msg));
            return;
        }

        SendRequest(msg);
    }

    private void SendRequest(MessageInfo msg)
    {
        string text;
        try
        {
            // Built before the pool is touched, so a failure here is reported without leaving a
            // request or a waiting entry behind.
            text = CreateRequest(msg);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or CryptographicException)
        {
            KestrelLogger.LogError(LogTag, "Can not build the chat request: " + e.Message);
            HandleError(msg);
            return;
        }

        _receivedText.Clear();
        int serialId = GameEntry.WebRequest.AddWebRequest(ChatUrl, Encoding.UTF8.GetBytes(text), this);
        // OnWebRequestStart accepts the request only when both of these are set. Replacing the
        // serial id also makes an earlier request an old one, whose completion no longer produces
        // a reply.
        _waitingSerialId = serialId;
        _waitingMsgDict[serialId] = msg;
    }

    /// <summary>Marks the question failed, in memory and in the store, and tells the screen.</summary>
    public void HandleError(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        // The object changes before the event is fired, so listeners read Failed from it. The
        // event goes out even if the stored record is missing.
        messageInfo.MessageState = MessageState.Failed;
        UpdateMessageState(messageInfo.MsgId, MessageState.Failed);
        GameEntry.Event.Fire(this, ChatFailedEventArgs.Create(messageInfo));
    }

    private void OnWebRequestStart(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestStartEventArgs)e;
        // UserData is the component given to AddWebRequest, so requests made by other code drop
        // out here. The serial id drops chat requests older than the current one.
        if (ne.UserData != this || ne.SerialId != _waitingSerialId || !_waitingMsgDict.TryGetValue(ne.SerialId, out var msg))
        {
            return;
        }

        GameEntry.Event.Fire(this, ChatSentEventArgs.Create(msg.MsgId, msg.SenderId, msg.ReceiverId));
        // From here on EndSession can abandon the question. Sent is kept in memory only; the store
        // goes from the earlier state straight to Received or Failed.
        msg.MessageState = MessageState.Sent;
    }

    private void OnSSEWebRequestUpdated(object? sender, GameEventArgs e)
    {
        var items = ((SSEWebRequestUpdatedEventArgs)e).DataList;
        if (items is null)
        {
            return;
        }

        _waitingMsgDict.TryGetValue(_waitingSerialId, out var waiting);
        foreach (var item in items)
        {
            ChatData? chatData;
            try
            {
                chatData = JsonSerializer.Deserialize<ChatData>(item);
            }
            catch (JsonException ex)
            {
                // One unreadable item ends the whole batch: the items after it are dropped, the
                // text gathered so far stays, and the question remains in flight.
                KestrelLogger.LogWarning(LogTag, "A reply item is not JSON: " + ex.Message);
                return;
            }

            if (chatData is null)
            {
                continue;
            }

            if (chatData.Result > 0)
            {
                // A positive result is a refusal. The entry stays in _waitingMsgDict, so the
                // request's completion finds the question Failed and merely forgets it; the state
                // test keeps a second refusal from being reported again.
                if (waiting is not null && waiting.MessageState != MessageState.Failed)
                {
                    HandleError(waiting);
                }

                return;
            }

            // pieces still streaming for a question that already failed are not shown
            if (waiting is { MessageState: MessageState.Failed })
            {
                return;
            }

            string? piece = chatData.Data?.Content;
            if (piece is null)
            {
                continue;
            }

            // White space is cut until the first visible text, across pieces too. The pieces "\n",
            // " Yes" and " sir" give "Yes sir": the first trims to nothing, the length stays 0,
            // and so the second is trimmed as well.
            if (_receivedText.Length == 0)
            {
                piece = piece.TrimStart();
            }

            _receivedText.Append(piece);
            GameEntry.Event.FireNow(this, ChatUpdatedEventArgs.Create(piece));
        }
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestSuccessEventArgs)e;
        // A question abandoned by EndSession has no entry any more, so its completion stops here.
        if (ne.UserData != this || !_waitingMsgDict.TryGetValue(ne.SerialId, out var question))
        {
            return;
        }

        if (ne.SerialId != _waitingSerialId || question.MessageState == MessageState.Failed)
        {
            // the completion of a question that failed on the way; only forget it
            _waitingMsgDict.Remove(ne.SerialId);
            if (ne.SerialId == _waitingSerialId)
            {
                _receivedText.Clear();
            }

            return;
        }

        // The ids are swapped against the question, so ConversationKeyOf files the reply in the
        // same conversation. The content is the text gathered by OnSSEWebRequestUpdated; the
        // completion event supplies only the serial id.
        var reply = new MessageInfo
        {
            MsgId = NewMsgId(),
            SenderId = question.ReceiverId,
            Sender = string.Empty,
            ReceiverId = question.SenderId,
            Receiver = question.Sender,
            Content = _receivedText.ToString(),
            IsSent = false,
            MessageState = MessageState.Received,
        };
        _msgDict[reply.MsgId] = reply;
        SaveMessageData(reply);
        // CreateRequest includes only Received messages, so this is what lets the question appear
        // beside its reply in the next request's context. The store gets the same state so that
        // this holds after a restart.
        question.MessageState = MessageState.Received;
        UpdateMessageState(question.MsgId, MessageState.Received);
        GameEntry.Event.Fire(this, ChatReceivedEventArgs.Create(reply));
        _waitingMsgDict.Remove(ne.SerialId);
        _receivedText.Clear();
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestFailureEventArgs)e;
        // Remove looks the question up and takes it out in one step, so a failure is handled at
        // most once for each serial id.
        if (ne.UserData != this || !_waitingMsgDict.Remove(ne.SerialId, out var question))
        {
            return;
        }

        KestrelLogger.LogWarning(LogTag, "The chat request failed: " + ne.ErrorMessage);
        // a question the server already refused has been reported
        if (question.MessageState != MessageState.Failed)
        {
            HandleError(question);
        }

        // an older request's failure leaves the reply in flight alone
        if (ne.SerialId == _waitingSerialId)
        {
            _receivedText.Clear();
        }
    }

    private System.Collections.IEnumerator MockReply(MessageInfo question)
    {
        // The first yield puts the rest off to a later frame, so Chat or ReSend returns to its
        // caller before the sent event is fired.
        yield return null;
        GameEntry.Event.Fire(this, ChatSentEventArgs.Create(question.MsgId, question.SenderId, question.ReceiverId));
        question.MessageState = MessageState.Sent;
        yield return new WaitForSeconds(MockReplyDelay);

        var reply = new MessageInfo
        {
            MsgId = NewMsgId(),
            SenderId = question.ReceiverId,
            Sender = question.Receiver,
            ReceiverId = question.SenderId,
            Receiver = question.Sender,
            IsSent = false,
            MessageState = MessageState.Received,
            Content = LocalizationService.CurrentLanguage == LocalizationService.Chinese ? MockReplyChinese : MockReplyEnglish,
        };
        // These steps match OnWebRequestSuccess, so a simulated reply is stored and later used as
        // context like a real one. _receivedText is not involved, because the text arrives whole
        // in the reply.
        _msgDict[reply.MsgId] = reply;
        SaveMessageData(reply);
        question.MessageState = MessageState.Received;
        UpdateMessageState(question.MsgId, MessageState.Received);
        GameEntry.Event.Fire(this, ChatReceivedEventArgs.Create(reply));
    }
}
