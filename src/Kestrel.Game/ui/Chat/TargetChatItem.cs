using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.GamePlay;

namespace Kestrel.UI.Chat;

/// <summary>
/// The suspect's reply: waits with an indicator, then types the streamed text at a steady number of characters a
/// second (the "Chat.TypingSpeed" setting, whatever the frame rate) behind the block cursor, which goes once the
/// reply is complete and fully typed. Typing appends to the label's own buffer: no string a frame, and only the
/// last lines are laid out again.
/// </summary>
public sealed class TargetChatItem : ChatItem
{
    public const char CursorChar = '▐';
    public const string TypingSpeedKey = "TypingSpeed";
    public const float DefaultTypingSpeed = 60f;

    internal Text _txtChatContent = null!;
    internal GameObject _imgLoading = null!;
    internal GameObject _caret = null!;
    internal readonly Queue<char> _textQueue = new();
    internal bool _received;
    internal float _charsPerSecond = DefaultTypingSpeed;
    private readonly char[] _burst = new char[16];
    private double _owed; // characters due but not yet typed

    /// <summary>Whether anything was typed or is waiting to be.</summary>
    public bool HasText => _textQueue.Count > 0 || _txtChatContent.Characters.Length > 0;

    /// <summary>Characters typed a second.</summary>
    public float CharsPerSecond
    {
        get => _charsPerSecond;
        set => _charsPerSecond = value > 0f ? value : DefaultTypingSpeed;
    }

    protected override void Awake()
    {
        base.Awake();
        CharsPerSecond = SceneSettings.Current.GetSection(ChatComponent.SceneSectionName).GetFloat(TypingSpeedKey, DefaultTypingSpeed);
    }

    public override void Init(MessageInfo msgInfo)
    {
        base.Init(msgInfo);
        SetContent(msgInfo.Content, false);
        _imgLoading.SetActive(false);
    }

    public void SetContent(string? content, bool anim)
    {
        content ??= string.Empty;
        if (!anim)
        {
            _txtChatContent.Content = content;
            NotifySizeChanged();
            return;
        }

        foreach (char c in content)
        {
            _textQueue.Enqueue(c);
        }
    }

    public void SetLoading(bool active) => _imgLoading.SetActive(active);

    public void OnReceiving()
    {
        if (!_caret.ActiveSelf)
        {
            _received = false;
        }
    }

    public void OnReceived() => _received = true;

    protected override void Update()
    {
        base.Update();
        if (_textQueue.Count == 0)
        {
            // nothing waits: time does not pile up into a burst for the next piece
            _owed = 0;
            if (_received && _txtChatContent.TrailingGlyph == CursorChar)
            {
                _txtChatContent.TrailingGlyph = '\0';
            }

            return;
        }

        _owed += Time.DeltaTime * _charsPerSecond;
        // a hair over, so that frame times summing to a whole character in floats count it
        int due = (int)Math.Min(_owed + 1e-6, _textQueue.Count);
        if (due == 0)
        {
            return;
        }

        _owed -= due;
        var text = _txtChatContent;
        while (due > 0)
        {
            int n = Math.Min(due, _burst.Length);
            for (int i = 0; i < n; i++)
            {
                _burst[i] = _textQueue.Dequeue();
            }

            text.Append(_burst.AsSpan(0, n));
            due -= n;
        }

        text.TrailingGlyph = !_received || _textQueue.Count > 0 ? CursorChar : '\0';
        NotifySizeChanged();
    }
}
