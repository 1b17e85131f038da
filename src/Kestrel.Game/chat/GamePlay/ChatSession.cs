using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;
using Kestrel.Localization;
using Kestrel.Util;
using Kestrel.Utils;
using KS;

namespace Kestrel.GamePlay;

/// <summary>
/// The flow of one question: the request on the web-request pool, the streamed pieces of the reply, and the stored
/// reply or the failure. The session owns the serial id of the question in flight; everything the pool and the
/// streaming helper report names the request it belongs to, and only what belongs to that request changes the
/// reply. One question is in flight at a time (the chat screen waits for its outcome).
/// </summary>
/// <remarks>
/// When each event reaches its handlers. The event bus dispatches its queue once a frame, after the procedures and
/// before the web-request pool; a dispatch also delivers what its handlers queue, in firing order.
/// <list type="bullet">
/// <item>The pool's start, success and failure events are queued by the pool in frame N and so reach the session at
/// the dispatch of frame N + 1. <c>ChatSent</c>, <c>ChatReceived</c> and <c>ChatFailed</c>, which the session fires
/// from those handlers, are queued too and reach the screen in that same dispatch.</item>
/// <item><c>SSEWebRequestUpdated</c> is delivered at once, inside the streaming helper's poll, and so is
/// <c>ChatUpdated</c> from the session's handler of it: a piece reaches the screen in the frame its bytes were
/// polled, not a frame later. The pool's success event for the same request is queued after the helper's last
/// batch, so the reply is never completed before its last piece has been appended.</item>
/// <item>A <c>ChatFailed</c> raised by a refusal item (result above 0) is queued from inside that poll and reaches
/// the screen at the next dispatch, with the screen's other chat events, in order.</item>
/// <item>A question whose request cannot be built fails from inside <see cref="Chat"/> or <see cref="ReSend"/>; its
/// <c>ChatFailed</c> is queued, so the screen hears of it after its send call has returned.</item>
/// <item>The simulated reply queues <c>ChatSent</c> one frame after the question and <c>ChatReceived</c>
/// <see cref="MockReplyDelay"/> seconds of game time later; it fires no <c>ChatUpdated</c>.</item>
/// </list>
/// </remarks>
public sealed class ChatSession
{
    public const string MockReplyChinese = "很抱歉，我不知道你在说什么！";
    public const string MockReplyEnglish = "Sorry, I don't know what you say!";
    public const float MockReplyDelay = 0.5f;

    private const string LogTag = "Chat";

    private readonly ChatComponent _owner;
    private readonly ConversationStore _store;
    private readonly ChatRequestFactory _requests;
    private readonly Dictionary<int, MessageInfo> _waitingMsgDict = new();
    private readonly StringBuilder _receivedText = new();
    private int _waitingSerialId;

    public ChatSession(ChatComponent owner, ConversationStore store, ChatRequestFactory requests)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _requests = requests ?? throw new ArgumentNullException(nameof(requests));
    }

    /// <summary>The pool's serial id of the question in flight; 0 after a session starts.</summary>
    public int WaitingSerialId => _waitingSerialId;

    /// <summary>The reply so far of the question in flight.</summary>
    public string ReceivedText => _receivedText.ToString();

    public void Subscribe(EventComponent events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.Subscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
        events.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        events.Subscribe(SSEWebRequestUpdatedEventArgs.EventId, OnSSEWebRequestUpdated);
    }

    public void Unsubscribe(EventComponent events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.Unsubscribe(WebRequestStartEventArgs.EventId, OnWebRequestStart);
        events.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        events.Unsubscribe(SSEWebRequestUpdatedEventArgs.EventId, OnSSEWebRequestUpdated);
    }

    public void StartSession()
    {
        _receivedText.Clear();
        _waitingSerialId = 0;
    }

    /// <summary>Abandons the question in flight once its request has started; nothing more is reported for it.</summary>
    public void EndSession()
    {
        if (!_waitingMsgDict.TryGetValue(_waitingSerialId, out var msg) || msg.MessageState != MessageState.Sent)
        {
            return;
        }

        _store.UpdateMessageState(msg.MsgId, MessageState.Failed);
        GameEntry.WebRequest.RemoveWebRequest(_waitingSerialId);
        _waitingMsgDict.Remove(_waitingSerialId);
        _receivedText.Clear();
    }

    /// <summary>Sends a new question built by the chat screen: stored as sending, then on its way.</summary>
    public void Chat(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        messageInfo.MsgId = ConversationStore.NewMsgId();
        messageInfo.MessageState = MessageState.Sending;
        _store.SaveMessageData(messageInfo);
        Send(messageInfo);
    }

    /// <summary>Sends a question that has no reply again, under its own identifier and place.</summary>
    public void ReSend(string msgId)
    {
        if (msgId is null || !_store.TryGetMessage(msgId, out var msg) || msg.MessageState == MessageState.Received)
        {
            return;
        }

        // memory only: the stored state stays until the outcome
        msg.MessageState = MessageState.Sending;
        Send(msg);
    }

    /// <summary>Marks the question failed, in memory and in the store, and tells the screen.</summary>
    public void HandleError(MessageInfo messageInfo)
    {
        ArgumentNullException.ThrowIfNull(messageInfo);
        // the record given is the one the screen holds, whether or not the store has it
        messageInfo.MessageState = MessageState.Failed;
        _store.UpdateMessageState(messageInfo.MsgId, MessageState.Failed);
        GameEntry.Event.Fire(_owner, ChatFailedEventArgs.Create(messageInfo));
    }

    private void Send(MessageInfo msg)
    {
        if (_owner.IsMock)
        {
            _owner.StartCoroutine(MockReply(msg));
            return;
        }

        string text;
        try
        {
            text = _requests.CreateRequest(msg);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or CryptographicException or FrameworkException)
        {
            KestrelLogger.LogError(LogTag, "Can not build the chat request: " + e.Message);
            HandleError(msg);
            return;
        }

        _receivedText.Clear();
        DropEarlierRequests(msg);
        int serialId = GameEntry.WebRequest.AddWebRequest(_owner.ChatUrl, Encoding.UTF8.GetBytes(text), _owner);
        _waitingSerialId = serialId;
        _waitingMsgDict[serialId] = msg;
    }

    /// <summary>
    /// A question sent again supersedes its earlier request (one refused and still running out): that request is
    /// cancelled, so neither its pieces nor its outcome can touch the new attempt.
    /// </summary>
    private void DropEarlierRequests(MessageInfo msg)
    {
        List<int>? earlier = null;
        foreach (var (serialId, question) in _waitingMsgDict)
        {
            if (question == msg)
            {
                (earlier ??= new List<int>()).Add(serialId);
            }
        }

        if (earlier is null)
        {
            return;
        }

        foreach (int serialId in earlier)
        {
            _waitingMsgDict.Remove(serialId);
            GameEntry.WebRequest.RemoveWebRequest(serialId);
        }
    }

    /// <summary>The question of a request this session is waiting for, when the event is about one.</summary>
    private bool TryGetWaiting(object? userData, int serialId, out MessageInfo question)
    {
        question = null!;
        return userData == _owner && _waitingMsgDict.TryGetValue(serialId, out question!);
    }

    private void OnWebRequestStart(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestStartEventArgs)e;
        if (ne.SerialId != _waitingSerialId || !TryGetWaiting(ne.UserData, ne.SerialId, out var msg))
        {
            return;
        }

        GameEntry.Event.Fire(_owner, ChatSentEventArgs.Create(msg.MsgId, msg.SenderId, msg.ReceiverId));
        msg.MessageState = MessageState.Sent;
    }

    private void OnSSEWebRequestUpdated(object? sender, GameEventArgs e)
    {
        var ne = (SSEWebRequestUpdatedEventArgs)e;
        // a batch of another client's request, or of a request this session no longer waits for
        if (ne.DataList is not { } items || !_waitingMsgDict.TryGetValue(ne.SerialId, out var question))
        {
            return;
        }

        foreach (var item in items)
        {
            ChatData? chatData;
            try
            {
                chatData = JsonSerializer.Deserialize<ChatData>(item);
            }
            catch (JsonException ex)
            {
                KestrelLogger.LogWarning(LogTag, "A reply item is not JSON: " + ex.Message);
                return;
            }

            if (chatData is null)
            {
                continue;
            }

            // a question refused or failed on the way shows nothing more; its request runs out unread
            if (question.MessageState == MessageState.Failed)
            {
                return;
            }

            if (chatData.Result > 0)
            {
                HandleError(question);
                return;
            }

            // only the question in flight has a reply being typed; pieces of an older request are dropped
            if (ne.SerialId != _waitingSerialId || chatData.Data?.Content is not { } piece)
            {
                continue;
            }

            if (_receivedText.Length == 0)
            {
                piece = piece.TrimStart();
            }

            _receivedText.Append(piece);
            GameEntry.Event.FireNow(_owner, ChatUpdatedEventArgs.Create(piece));
        }
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestSuccessEventArgs)e;
        if (!TryGetWaiting(ne.UserData, ne.SerialId, out var question))
        {
            return;
        }

        _waitingMsgDict.Remove(ne.SerialId);
        if (ne.SerialId != _waitingSerialId)
        {
            // an older request ending: its question was failed or sent again meanwhile
            return;
        }

        string text = _receivedText.ToString();
        _receivedText.Clear();
        if (question.MessageState == MessageState.Failed)
        {
            return;
        }

        var reply = new MessageInfo
        {
            MsgId = ConversationStore.NewMsgId(),
            SenderId = question.ReceiverId,
            Sender = string.Empty,
            ReceiverId = question.SenderId,
            Receiver = question.Sender,
            Content = text,
            IsSent = false,
            MessageState = MessageState.Received,
        };
        Complete(question, reply);
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestFailureEventArgs)e;
        if (!TryGetWaiting(ne.UserData, ne.SerialId, out var question))
        {
            return;
        }

        _waitingMsgDict.Remove(ne.SerialId);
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

    /// <summary>The reply stored after its question, the question then stored as answered, and the screen told.</summary>
    private void Complete(MessageInfo question, MessageInfo reply)
    {
        _store.SaveMessageData(reply);
        _store.UpdateMessageState(question.MsgId, MessageState.Received);
        GameEntry.Event.Fire(_owner, ChatReceivedEventArgs.Create(reply));
    }

    private IEnumerator MockReply(MessageInfo question)
    {
        yield return null;
        GameEntry.Event.Fire(_owner, ChatSentEventArgs.Create(question.MsgId, question.SenderId, question.ReceiverId));
        question.MessageState = MessageState.Sent;
        yield return new WaitForSeconds(MockReplyDelay);

        var reply = new MessageInfo
        {
            MsgId = ConversationStore.NewMsgId(),
            SenderId = question.ReceiverId,
            Sender = question.Receiver,
            ReceiverId = question.SenderId,
            Receiver = question.Sender,
            IsSent = false,
            MessageState = MessageState.Received,
            Content = LocalizationService.CurrentLanguage == LocalizationService.Chinese ? MockReplyChinese : MockReplyEnglish,
        };
        Complete(question, reply);
    }
}
