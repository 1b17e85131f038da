/*
 * Runs the chat with one suspect, from the stored conversation to sending questions and showing
 * replies. OnOpen builds the latest bubbles and, unless the case is solved, subscribes to the chat
 * events, restores the draft and starts a session, which OnClose undoes. Send passes a message to
 * the chat service; the sent, updated, received and failed events then create, fill, finish or
 * remove the waiting reply bubble. _itemList holds the bubbles oldest first and _earlier the
 * messages before them, which ShowEarlier moves across in batches. The suspect's question count
 * decides between the input and frozen panels.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Chat;
using Kestrel.UI.Vo;
using Kestrel.UI.Widgets;
using KS;

namespace Kestrel.UI.Screens;

/// <summary>
/// Questioning one suspect: the stored conversation, a send panel limited to a few characters, the reply typed
/// as it streams in, and one more question for a rewarded video once the suspect has none left. A solved case
/// only shows its conversation.
/// </summary>
public sealed class DramaChatView : BaseView
{
    public const string SenderName = "Detective";
    public const string ChatDraftKey = "chat_draft_{0}_{1}";
    public const string ChatTipsKey = "UI/Chat/ChatTips";
    public const string ResolvedChatTipsKey = "UI/Chat/ResolvedChatTips";
    public const string ChatCountNoEnoughKey = "UI/Chat/ChatCountNoEnough";
    public const string NetworkErrorPopup = "NetworkErrorPopup";

    /// <summary>
    /// The latest messages given bubbles when the chat opens; older ones get theirs this many at a time as the player
    /// scrolls up towards them, so a long conversation opens as fast, and holds as little, as a short one.
    /// </summary>
    public const int BubblesAtATime = 30;

    internal Text _txtTitle = null!;
    internal Portrait? _portrait;
    internal Text _chatDramaContent = null!;
    internal Image? _chatContentItemBg;
    internal GameObject _openContentButton = null!;
    internal GameObject _openContent = null!;
    internal Text _content = null!;
    /// <summary>
    /// Longest story preview, in characters, before it is cut and given dots.
    /// </summary>
    internal int _wordLimit = 60;
    internal ScrollRect _chatScrollRect = null!;
    internal RectTransform _chatParent = null!;
    internal ObjectTemplate _selfChatItemPrefab = null!;
    internal ObjectTemplate _targetChatItemPrefab = null!;
    internal InputField _chatInput = null!;
    internal Button _btnSend = null!;
    internal Image _imgSendButton = null!;
    internal Text _txtWordCount = null!;
    internal Text _txtTips = null!;
    internal RectTransform? _sendPanelRtf;
    internal int _maxWordCount = 20;
    internal GameObject _inputState = null!;
    internal GameObject _receivingState = null!;
    internal GameObject _frozenState = null!;
    internal Text _txtChatStateTips = null!;
    internal Button _btnAddCount = null!;
    internal Image _imgAddCountButton = null!;
    internal GameObject _resolvedState = null!;
    internal Material _gray = Material.Grey;

    internal readonly List<ChatItem> _itemList = new();
    internal DramaChatViewVo? _vo;
    internal DramaInfo? _dramaInfo;
    internal DramaRoleInfo? _currentChatRole;
    /// <summary>
    /// The bubble the current reply is typed into. OnChatSent makes it, OnChatFailed destroys it,
    /// and closing or rebuilding the conversation lets go of it.
    /// </summary>
    internal TargetChatItem? _waitingChatItem;
    internal string _draftKey = string.Empty;

    // the conversation's older messages without bubbles yet, oldest first; and whether the open's scroll to the
    // latest has happened (before it, the view sits at the top and would ask for them all)
    internal readonly List<MessageInfo> _earlier = new();
    private bool _scrolledToLatest;

    /// <summary>
    /// The handlers are kept in fields so that adding and removing them pass the same delegate, and
    /// reopening the view creates no new ones.
    /// </summary>
    private readonly EventHandler<GameEventArgs> _onChatSent;
    private readonly EventHandler<GameEventArgs> _onChatUpdated;
    private readonly EventHandler<GameEventArgs> _onChatReceived;
    private readonly EventHandler<GameEventArgs> _onChatFailed;
    private readonly Action<string> _onInputValueChanged;
    private readonly Action<MessageInfo> _onReSendMsg;
    private readonly Action _onWaitingSizeChanged;
    private readonly Action<Vector2> _onScrolled;
    /// <summary>
    /// True from the open of an unsolved case until its close, and tells OnClose whether there are
    /// subscriptions and a session to end.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// The scroll listener is added on the first successful open and kept across closes, so this
    /// stops a reopening from adding it twice.
    /// </summary>
    private bool _watchingScroll;

    public DramaChatView()
    {
        _onChatSent = OnChatSent;
        _onChatUpdated = OnChatUpdated;
        _onChatReceived = OnChatReceived;
        _onChatFailed = OnChatFailed;
        _onInputValueChanged = OnInputValueChanged;
        _onReSendMsg = OnReSendMsg;
        _onWaitingSizeChanged = OnWaitingSizeChanged;
        _onScrolled = OnScrolled;
    }

    public IReadOnlyList<ChatItem> Items => _itemList;

    private int CaseId => _vo?.DramaId ?? 0;

    /// <summary>
    /// Read from the role on each use, so a change made there shows at the next read. It is 0 when
    /// the role is not in the case.
    /// </summary>
    private int ChatCount => _currentChatRole?.ChatCount ?? 0;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is DramaChatViewVo vo)
        {
            _vo = vo;
        }

        _dramaInfo = GameEntry.Drama.Select(CaseId);
        // Leaves before anything is subscribed, so such an open gives OnClose nothing new to undo.
        if (_dramaInfo is null || _vo is null)
        {
            return;
        }

        string story = LocalizationService.GetTranslation(_dramaInfo.Content);
        _content.Content = story;
        // With the limit at 60, a story of 60 characters is shown whole, while one of 61 becomes
        // its first 60 characters plus three dots.
        _chatDramaContent.Content = story.Length <= _wordLimit ? story : string.Concat(story.AsSpan(0, _wordLimit), "...");
        _currentChatRole = _dramaInfo.RoleList.Find(r => r.RoleId == _vo.RoleId);
        // A suspect missing from the role list still gets a title from the view object, but counts
        // as having no questions left.
        string nameKey = _currentChatRole?.RoleName ?? _vo.RoleName;
        _txtTitle.Content = LocalizationService.GetTranslation(nameKey);
        _portrait?.Show(CaseId, _vo.RoleId, nameKey);

        BuildConversation();
        if (!_watchingScroll)
        {
            _chatScrollRect.OnValueChanged.AddListener(_onScrolled);
            _watchingScroll = true;
        }

        bool resolved = _dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.Passed;
        _resolvedState.SetActive(resolved);
        // A solved case stops here: no events, no draft and no chat session, only the conversation
        // and a closing tip.
        if (resolved)
        {
            _receivingState.SetActive(false);
            _inputState.SetActive(false);
            _frozenState.SetActive(false);
            _txtTips.Content = string.Format(CultureInfo.InvariantCulture, LocalizationService.GetTranslation(ResolvedChatTipsKey), LocalizationService.GetTranslation(_vo.RoleName));
            return;
        }

        var events = GameEntry.Event;
        events.Subscribe(ChatSentEventArgs.EventId, _onChatSent);
        events.Subscribe(ChatReceivedEventArgs.EventId, _onChatReceived);
        events.Subscribe(ChatFailedEventArgs.EventId, _onChatFailed);
        events.Subscribe(ChatUpdatedEventArgs.EventId, _onChatUpdated);
        _subscribed = true;
        _chatInput.OnValueChanged.AddListener(_onInputValueChanged);
        _chatInput.CharacterLimit = _maxWordCount;
        // Each case and suspect pair has its own draft: case 3 with role 7 uses "chat_draft_3_7".
        _draftKey = string.Format(CultureInfo.InvariantCulture, ChatDraftKey, CaseId, _vo.RoleId);

        SetReceiving(false);
        UpdateInputState(ChatCount);
        if (ChatCount > 0)
        {
            string draft = GameEntry.Setting.GetString(_draftKey, string.Empty) ?? string.Empty;
            // The listener is not told of this text, so the send button and the counter are set by
            // hand below.
            _chatInput.SetTextWithoutNotify(draft);
            SetSendButton(draft.Length > 0);
            _txtWordCount.Content = WordCount(draft.Length);
        }

        // The delay gives the new bubbles time to be laid out. Until the scroll has run,
        // OnScrolled loads nothing.
        StartCoroutine(ScrollToBottomAfter(0.3f));
        GameEntry.Chat.StartSession();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown && _subscribed)
        {
            var events = GameEntry.Event;
            events.Unsubscribe(ChatSentEventArgs.EventId, _onChatSent);
            events.Unsubscribe(ChatReceivedEventArgs.EventId, _onChatReceived);
            events.Unsubscribe(ChatFailedEventArgs.EventId, _onChatFailed);
            events.Unsubscribe(ChatUpdatedEventArgs.EventId, _onChatUpdated);
            _subscribed = false;
            GameEntry.Chat.EndSession();
            _chatInput.OnValueChanged.RemoveListener(_onInputValueChanged);
            // An empty field removes the stored draft rather than leaving an older one to come
            // back at the next open.
            if (_chatInput.Text.Length == 0)
            {
                GameEntry.Setting.RemoveSetting(_draftKey);
            }
            else
            {
                GameEntry.Setting.SetString(_draftKey, _chatInput.Text);
            }

            // an unfinished reply is dropped; its question shows the resend at the next open
            for (int i = _itemList.Count - 1; i >= 0; i--)
            {
                // A missing MessageInfo marks a reply bubble whose final message never came. The
                // loop runs backwards so that RemoveAt does not make it skip an entry.
                if (_itemList[i].MessageInfo is null)
                {
                    EngineObject.Destroy(_itemList[i].GameObject);
                    _itemList.RemoveAt(i);
                }
            }

            _waitingChatItem = null;
        }

        base.OnClose(isShutdown, userData);
    }

    private void BuildConversation()
    {
        foreach (var item in _itemList)
        {
            EngineObject.Destroy(item.GameObject);
        }

        _itemList.Clear();
        _earlier.Clear();
        _waitingChatItem = null;
        _scrolledToLatest = false;
        var messages = GameEntry.Chat.GetMessageList(CaseId, _vo!.RoleId);
        // With 75 messages first is 45: messages 0 to 44 wait in _earlier and 45 to 74 get
        // bubbles. With 30 or fewer it is 0 and all get bubbles.
        int first = Math.Max(0, messages.Count - BubblesAtATime);
        for (int i = 0; i < first; i++)
        {
            _earlier.Add(messages[i]);
        }

        for (int i = first; i < messages.Count; i++)
        {
            _itemList.Add(Bubble(messages[i]));
        }
    }

    /// <summary>
    /// Makes the bubble for a stored message, the player's or the suspect's by IsSent, under the
    /// chat content. It does not touch _itemList: the caller must insert the bubble there in
    /// message order.
    /// </summary>
    private ChatItem Bubble(MessageInfo msg)
    {
        ChatItem item;
        if (msg.IsSent)
        {
            var self = GameObject.Instantiate(_selfChatItemPrefab, _chatParent).GetComponent<SelfChatItem>()!;
            self.OnReSend = _onReSendMsg;
            item = self;
        }
        else
        {
            item = GameObject.Instantiate(_targetChatItemPrefab, _chatParent).GetComponent<TargetChatItem>()!;
        }

        item.Init(msg);
        return item;
    }

    private void OnScrolled(Vector2 position)
    {
        // Before the first jump to the bottom the view sits at the top, which would pass the test
        // below and load older messages unasked.
        if (!_scrolledToLatest || _earlier.Count == 0)
        {
            return;
        }

        // less than a view's height left above what is shown: the next older messages get their bubbles
        float content = _chatParent.Rect.Height;
        float view = _chatScrollRect.ViewRect.Rect.Height;
        // Y is 1 at the top and 0 at the bottom, so the left side is the height hidden above the
        // view. With content 3000 and view 800, Y at 0.7 leaves 660 and loads, while 0.5 leaves
        // 1100 and does not. Content shorter than the view gives a negative height and loads too.
        if ((1f - position.Y) * (content - view) < view)
        {
            ShowEarlier();
        }
    }

    /// <summary>
    /// Gives the next older messages their bubbles, above the ones shown and below the story preview, and moves the
    /// conversation up by as much as they take, so what the player is reading stays where it is.
    /// </summary>
    internal void ShowEarlier()
    {
        int count = Math.Min(BubblesAtATime, _earlier.Count);
        if (count == 0)
        {
            return;
        }

        // Measured before any bubble is added, since the shift at the end is the growth from this
        // height.
        float before = _chatParent.Rect.Height;
        // Takes the newest of the waiting messages. With 45 waiting, start is 15 and messages 15
        // to 44 get bubbles; the next call takes the last 15 from index 0.
        int start = _earlier.Count - count;
        // the story preview is the content's first child; the conversation follows it
        int sibling = _itemList.Count > 0 ? _itemList[0].GameObject.Transform.GetSiblingIndex() : _chatParent.ChildCount;
        var older = new List<ChatItem>(count);
        for (int i = 0; i < count; i++)
        {
            var item = Bubble(_earlier[start + i]);
            // A new bubble does not start out in its place among the older ones, so it is moved
            // there. Adding i keeps the batch oldest first.
            item.GameObject.Transform.SetSiblingIndex(sibling + i);
            older.Add(item);
        }

        _earlier.RemoveRange(start, count);
        // The batch goes in front, so _itemList keeps message order and its first entry marks
        // where the next batch belongs.
        _itemList.InsertRange(0, older);
        // laid out now, each bubble as tall as its text, so the shift below is the one they end up taking
        LayoutRebuilder.ForceRebuildLayoutImmediate(_chatParent);
        foreach (var item in older)
        {
            item.FitContainer();
        }

        // A second pass, so that the height read below includes what FitContainer changed.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_chatParent);
        var p = _chatParent.AnchoredPosition;
        // If the content grows from 3000 to 4200, it moves up by 1200, the height added above the
        // text being read.
        _chatParent.AnchoredPosition = new Vector2(p.X, p.Y + (_chatParent.Rect.Height - before));
    }

    /// <summary>
    /// For a bubble just created at the end of the conversation; older ones go through ShowEarlier,
    /// which must not scroll to the bottom.
    /// </summary>
    private void AddItem(ChatItem item)
    {
        _itemList.Add(item);
        StartCoroutine(ScrollToBottomAfter(0.1f));
    }

    private IEnumerator ScrollToBottomAfter(float seconds)
    {
        // Real time, so the scroll still comes while the game's time scale is 0.
        yield return new WaitForSecondsRealtime(seconds);
        _chatScrollRect.NormalizedPosition = Vector2.Zero;
        // Set after the jump, so a scroll callback raised during it still finds the flag false.
        _scrolledToLatest = true;
    }

    // ---- panels ----

    internal void SetReceiving(bool active)
    {
        // Leaves exactly one of the three panels active: receiving while a reply is awaited,
        // otherwise input with questions left or frozen without.
        _receivingState.SetActive(active);
        _inputState.SetActive(!active && ChatCount > 0);
        _frozenState.SetActive(!active && ChatCount <= 0);
    }

    internal void UpdateInputState(int chatCount)
    {
        string name = LocalizationService.GetTranslation(_currentChatRole?.RoleName ?? string.Empty);
        // The count picks the plural form of the text and also fills {0}; the suspect's name fills
        // {1}.
        _txtTips.Content = string.Format(CultureInfo.InvariantCulture, LocalizationService.GetPlural(ChatTipsKey, ChatCount), ChatCount, name);
        _inputState.SetActive(chatCount > 0);
        _frozenState.SetActive(chatCount == 0);
        if (chatCount == 0)
        {
            // The button and its grey picture both follow this one reading, so they agree.
            bool ready = RewardedVideo.IsReady();
            _btnAddCount.Interactable = ready;
            _imgAddCountButton.Material = ready ? Material.Default : _gray;
            _txtChatStateTips.Content = LocalizationService.GetTranslation(ChatCountNoEnoughKey);
        }
    }

    private void SetSendButton(bool on)
    {
        _btnSend.Interactable = on;
        _imgSendButton.Material = on ? Material.Default : _gray;
    }

    /// <summary>
    /// Five characters with a limit of 20 give "5/20".
    /// </summary>
    private string WordCount(int length) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", length, _maxWordCount);

    // ---- the player's side ----

    public void OnInputValueChanged(string value)
    {
        SetSendButton(!string.IsNullOrEmpty(value));
        _txtWordCount.Content = WordCount(value?.Length ?? 0);
    }

    public void OnSendPanelLayoutChanged()
    {
        if (_sendPanelRtf is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(_sendPanelRtf);
        }
    }

    public void Send()
    {
        string text = _chatInput.Text;
        // Accepts 1 to _maxWordCount characters, checked here as well as by the field's own limit.
        // Anything else is ignored without a notice.
        if (_vo is null || _currentChatRole is null || text.Length == 0 || text.Length > _maxWordCount)
        {
            return;
        }

        // Tested before the message is made and the field cleared, so an offline player keeps the
        // typed text.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            GameEntry.UI.OpenPopup(NetworkErrorPopup, null);
            return;
        }

        // The case id stands for the player's side and the role id for the suspect's; a reply
        // carries them the other way round, as OnChatReceived expects.
        var message = new MessageInfo
        {
            SenderId = CaseId,
            Sender = SenderName,
            ReceiverId = _currentChatRole.RoleId,
            Receiver = LocalizationService.GetTranslation(_currentChatRole.RoleName),
            IsSent = true,
            Content = text,
        };
        GameEntry.Chat.Chat(message);

        var item = GameObject.Instantiate(_selfChatItemPrefab, _chatParent).GetComponent<SelfChatItem>()!;
        // The bubble keeps its message, by whose MsgId OnChatFailed finds it again to mark the
        // error.
        item.Init(message);
        item.OnReSend = _onReSendMsg;
        item.SetLoading(true);
        AddItem(item);

        // Set through Text rather than SetTextWithoutNotify, so that OnInputValueChanged also
        // turns the send button off and resets the counter.
        _chatInput.Text = string.Empty;
        // The text has been sent, so the stored draft must not bring it back at the next open.
        GameEntry.Setting.RemoveSetting(_draftKey);
        SetReceiving(true);
    }

    public void OnReSendMsg(MessageInfo msgInfo)
    {
        // Sends the stored message again by its id. The question already has a bubble, so none is
        // added.
        GameEntry.Chat.ReSend(msgInfo.MsgId);
        SetReceiving(true);
    }

    public void AddCount()
    {
        // Turned off before the video is requested, so a second tap cannot ask for another. If
        // Show returns false, the button comes straight back.
        _btnAddCount.Interactable = false;
        if (!RewardedVideo.Show(OnAdReward, Constant.Ad.AskTimeAdd))
        {
            _btnAddCount.Interactable = true;
        }
    }

    public void OnAdReward()
    {
        if (_currentChatRole is not null)
        {
            // Must come before UpdateInputState, which chooses the panel from the count as it then
            // stands.
            GameEntry.Drama.AddChatCount(CaseId, _currentChatRole.RoleId);
        }

        UpdateInputState(ChatCount);
        _btnAddCount.Interactable = true;
    }

    public void Back() => _vo?.ProcedureChat?.Back();

    /// <summary>
    /// Swaps the short preview and its button for the full story; CloseContent reverses each step.
    /// </summary>
    public void OpenContent()
    {
        _openContent.SetActive(true);
        if (_chatContentItemBg is not null)
        {
            _chatContentItemBg.Enabled = false;
        }

        _openContentButton.SetActive(false);
        _chatDramaContent.GameObject.SetActive(false);
    }

    public void CloseContent()
    {
        _openContent.SetActive(false);
        if (_chatContentItemBg is not null)
        {
            _chatContentItemBg.Enabled = true;
        }

        _openContentButton.SetActive(true);
        _chatDramaContent.GameObject.SetActive(true);
    }

    // ---- the suspect's side ----

    private void OnChatSent(object? sender, GameEventArgs e)
    {
        var args = (ChatSentEventArgs)e;
        if (args.SenderId != CaseId && args.ReceiverId != _vo?.RoleId)
        {
            return;
        }

        // Made without Init, since the reply has no message yet. OnClose knows an unfinished reply
        // by that, and OnChatReceived supplies the message.
        _waitingChatItem = GameObject.Instantiate(_targetChatItemPrefab, _chatParent).GetComponent<TargetChatItem>()!;
        _waitingChatItem.OnSizeChanged = _onWaitingSizeChanged;
        _waitingChatItem.SetLoading(true);
        AddItem(_waitingChatItem);
    }

    private void OnWaitingSizeChanged()
    {
        // The content is laid out first, so the jump to the bottom uses the height with the newly
        // typed text.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_chatParent);
        _chatScrollRect.NormalizedPosition = Vector2.Zero;
    }

    private void OnChatUpdated(object? sender, GameEventArgs e)
    {
        // A piece that arrives with no reply bubble to hold it is dropped.
        if (_waitingChatItem is null)
        {
            return;
        }

        _waitingChatItem.SetLoading(false);
        _waitingChatItem.OnReceiving();
        _waitingChatItem.SetContent(((ChatUpdatedEventArgs)e).ChatContent, true);
    }

    private void OnChatReceived(object? sender, GameEventArgs e)
    {
        var msg = ((ChatReceivedEventArgs)e).MsgInfo;
        if (msg is null || (msg.SenderId != _vo?.RoleId && msg.ReceiverId != CaseId))
        {
            return;
        }

        if (_waitingChatItem is not null)
        {
            // From here the bubble has a message of its own, so OnClose keeps it as a finished
            // reply.
            _waitingChatItem.SetMessageInfo(msg);
            if (!_waitingChatItem.HasText)
            {
                // a reply that came whole, without pieces (the simulated replies), is typed all the same
                _waitingChatItem.SetLoading(false);
                _waitingChatItem.SetContent(msg.Content, true);
            }

            _waitingChatItem.OnReceived();
        }

        SetReceiving(false);
        if (_currentChatRole is not null)
        {
            // A question is charged when its reply arrives; OnChatFailed takes nothing off. For
            // the last question SetReceiving still sees 1 and shows the input panel, then the
            // count drops to 0 and UpdateInputState switches to the frozen one.
            GameEntry.Drama.DecreaseChatCount(CaseId, _currentChatRole.RoleId);
        }

        UpdateInputState(ChatCount);
    }

    private void OnChatFailed(object? sender, GameEventArgs e)
    {
        var failed = ((ChatFailedEventArgs)e).SourceMsgInfo;
        if (failed is not null)
        {
            foreach (var item in _itemList)
            {
                // Reply bubbles are passed over, and the first of the player's bubbles with the
                // failed id is marked.
                if (item is SelfChatItem self && item.MessageInfo is not null && item.MessageInfo.MsgId == failed.MsgId)
                {
                    self.SetError(true);
                    break;
                }
            }
        }

        if (_waitingChatItem is not null)
        {
            // Taken out of the list as well as destroyed, so later loops over _itemList do not
            // meet a dead bubble.
            _itemList.Remove(_waitingChatItem);
            EngineObject.Destroy(_waitingChatItem.GameObject);
            _waitingChatItem = null;
            // Opened only when a reply bubble was waiting; otherwise the error mark on the
            // question is the only sign.
            GameEntry.UI.OpenPopup(NetworkErrorPopup, null);
        }

        // The count was not reduced, so the input panel returns if the suspect had questions left.
        SetReceiving(false);
    }
}
