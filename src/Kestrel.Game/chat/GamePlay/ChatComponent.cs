using System.Globalization;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.WebRequest;

namespace Kestrel.GamePlay;

/// <summary>
/// The interrogation chat as the game reaches it (<c>GameEntry.Chat</c>): its scene configuration and three parts,
/// the stored conversations (<see cref="ConversationStore"/>), the request of one question
/// (<see cref="ChatRequestFactory"/>) and the flow of one question (<see cref="ChatSession"/>, which also says
/// when each chat event is delivered). The operations here hand on to those parts.
/// </summary>
public sealed class ChatComponent : FrameworkComponent
{
    public const string ChatMsgKey = ConversationStore.ChatMsgKey;
    public const string ChatMsgListKey = ConversationStore.ChatMsgListKey;
    public const string ChatRequestUrl = "http://{0}/api/v2/detective/chat";
    public const string SceneSectionName = "Chat";
    public const string WebRequestSectionName = "WebRequest";
    public const float DefaultRequestTimeout = 60f;

    private readonly ConversationStore _store;
    private readonly ChatRequestFactory _requests;
    private readonly ChatSession _session;
    private string _releaseHostUrl = string.Empty;
    private string _testHostUrl = string.Empty;
    private bool _isMock;
    private EventComponent? _subscribedTo;

    public ChatComponent()
    {
        _store = new ConversationStore(() => GameEntry.Setting);
        _requests = new ChatRequestFactory(_store);
        _session = new ChatSession(this, _store, _requests);
    }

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

    public ConversationStore Store => _store;

    public ChatSession Session => _session;

    /// <summary>The pool's serial id of the question in flight; 0 after a session starts.</summary>
    public int WaitingSerialId => _session.WaitingSerialId;

    /// <summary>The reply so far of the question in flight.</summary>
    public string ReceivedText => _session.ReceivedText;

    /// <summary>True once <see cref="Init"/> found a usable cipher key and initialization vector.</summary>
    public bool CipherReady => _requests.CipherReady;

    /// <summary>The URL questions go to now: the test host in developer mode (a scene without the console is not).</summary>
    public string ChatUrl
    {
        get
        {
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

    protected override void Awake()
    {
        base.Awake();
        var section = SceneSettings.Current.GetSection(SceneSectionName);
        _releaseHostUrl = section.GetString("ReleaseHost", _releaseHostUrl) ?? string.Empty;
        _testHostUrl = section.GetString("TestHost", _testHostUrl) ?? string.Empty;
        _isMock = section.GetBool("IsMock", _isMock);
    }

    protected override void Start()
    {
        _subscribedTo = GameEntry.Event;
        _session.Subscribe(_subscribedTo);
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
        {
            _session.Unsubscribe(_subscribedTo);
            _subscribedTo = null;
        }

        base.OnDestroy();
    }

    /// <summary>At start-up, after the case progress: loads the playable conversations and the cipher material.</summary>
    public void Init()
    {
        _store.Load(GameEntry.Drama.GetAvailableRoleList().Select(r => (r.DramaId, r.RoleId)));
        _requests.DecodeCodes(GameEntry.DataTable?.GetDataTable<DRGlobalConfig>()?.GetDataRow(1));
    }

    public List<MessageInfo> GetMessageList(int senderId, int receiverId) => _store.GetMessageList(senderId, receiverId);

    public void SaveMessageData(MessageInfo messageInfo) => _store.SaveMessageData(messageInfo);

    public void UpdateMessageState(string msgId, MessageState msgState) => _store.UpdateMessageState(msgId, msgState);

    public void ClearMessage(int senderId, int receiverId) => _store.ClearMessage(senderId, receiverId);

    public static MessageInfo Assemble(MessageData msgData) => ConversationStore.Assemble(msgData);

    public string CreateRequest(MessageInfo messageInfo) => _requests.CreateRequest(messageInfo);

    public void StartSession() => _session.StartSession();

    public void EndSession() => _session.EndSession();

    public void Chat(MessageInfo messageInfo) => _session.Chat(messageInfo);

    public void ReSend(string msgId) => _session.ReSend(msgId);

    public void HandleError(MessageInfo messageInfo) => _session.HandleError(messageInfo);
}
