/*
 * Drives the buttons and spinner of a question bubble from its message state. Init fills the text
 * and picks resend or copy; ReSend shows the spinner and hands the message to OnReSend. While
 * enabled, the bubble listens for the chat-sent event, and the one carrying its own message id
 * ends the spinner and brings back the copy button.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.GamePlay;
using Kestrel.Localization;
using KS;

namespace Kestrel.UI.Chat;

/// <summary>The player's question: a spinner while sending, then a copy button, or a resend button when it failed.</summary>
public sealed class SelfChatItem : ChatItem
{
    public const string CopiedTipKey = "UI/Chat/Copied";

    internal Text _txtChatContent = null!;
    internal GameObject _btnReSend = null!;
    internal GameObject _imgLoading = null!;
    internal GameObject _btnCopy = null!;

    private readonly EventHandler<GameEventArgs> _onChatSent;
    /// <summary>
    /// Records that a subscription was really made, as the event component may be null on enable;
    /// OnDisable unsubscribes only then.
    /// </summary>
    private bool _subscribed;

    public SelfChatItem() => _onChatSent = OnChatSent;

    /// <summary>Sends the question again; set by the chat screen.</summary>
    public Action<MessageInfo>? OnReSend { get; set; }

    protected override void OnEnable()
    {
        if (GameEntry.Event is not null)
        {
            GameEntry.Event.Subscribe(ChatSentEventArgs.EventId, _onChatSent);
            _subscribed = true;
        }

        _imgLoading.SetActive(false);
        _btnReSend.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            GameEntry.Event?.Unsubscribe(ChatSentEventArgs.EventId, _onChatSent);
            _subscribed = false;
        }
    }

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        SetContent(msgInfo.Content);
        // a stored question whose reply never completed offers the resend
        SetError(msgInfo.MessageState != MessageState.Received);
        _btnCopy.SetActive(!_btnReSend.ActiveSelf);
    }

    public void SetContent(string content)
    {
        _txtChatContent.Content = content;
        NotifySizeChanged();
    }

    /// <summary>
    /// Leaves the copy button alone: after a failure it stays hidden during the resend, until
    /// OnChatSent or SetError shows it.
    /// </summary>
    public void SetLoading(bool active)
    {
        _imgLoading.SetActive(active);
        _btnReSend.SetActive(false);
    }

    /// <summary>
    /// Sets all three objects, so resend and copy are never both left showing by this call.
    /// </summary>
    public void SetError(bool active)
    {
        _btnReSend.SetActive(active);
        _imgLoading.SetActive(false);
        _btnCopy.SetActive(!active);
    }

    public void ReSend()
    {
        SetLoading(true);
        if (_msgInfo is not null)
        {
            OnReSend?.Invoke(_msgInfo);
        }
    }

    public void CopyText()
    {
        Clipboard.Text = _txtChatContent.Content;
        GameEntry.UI.OpenPopup("TipsPopup", CopiedTipKey);
    }

    private void OnChatSent(object? sender, GameEventArgs e)
    {
        var args = (ChatSentEventArgs)e;
        // The event reaches every subscribed bubble, so other messages' ids are ignored, as is any
        // event before a message is set.
        if (_msgInfo is null || args.MsgId != _msgInfo.MsgId)
        {
            return;
        }

        // Comes first because it hides the resend button, whose state the next line reads to
        // decide on the copy button.
        SetLoading(false);
        _btnCopy.SetActive(!_btnReSend.ActiveSelf);
    }
}
