using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay;

namespace Kestrel.UI.Chat;

/// <summary>
/// The suspect's reply: waits with an indicator, then types the streamed text one character per frame behind the
/// block cursor, which goes once the reply is complete and fully typed.
/// </summary>
public sealed class TargetChatItem : ChatItem
{
    public const char CursorChar = '▐';

    internal Text _txtChatContent = null!;
    internal GameObject _imgLoading = null!;
    internal GameObject _caret = null!;
    internal readonly Queue<char> _textQueue = new();
    internal bool _received;

    /// <summary>Whether anything was typed or is waiting to be.</summary>
    public bool HasText => _textQueue.Count > 0 || _txtChatContent.Content.Length > 0;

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
        string text = _txtChatContent.Content;
        if (_textQueue.Count > 0)
        {
            char c = _textQueue.Dequeue();
            bool cursor = !_received || _textQueue.Count > 0;
            _txtChatContent.Content = text.Length == 0 ? (cursor ? string.Concat(c.ToString(), "▐") : c.ToString()) : Typed(text, c, cursor);
            NotifySizeChanged();
        }
        else if (_received && text.Contains(CursorChar))
        {
            _txtChatContent.Content = text.Replace("▐", string.Empty, StringComparison.Ordinal);
        }
    }

    /// <summary>Types a text as a routine, one character per frame.</summary>
    public IEnumerator DoSetContent(string content)
    {
        foreach (char c in content)
        {
            _txtChatContent.Content += c;
            yield return null;
            NotifySizeChanged();
        }
    }

    // the cursor becomes the new character, and comes back behind it while more may follow; one string per frame
    private static string Typed(string text, char c, bool cursor)
    {
        return string.Create(text.Length + (cursor ? 1 : 0), (text, c, cursor), static (span, s) =>
        {
            for (int i = 0; i < s.text.Length; i++)
            {
                char ch = s.text[i];
                span[i] = ch == CursorChar ? s.c : ch;
            }

            if (s.cursor)
            {
                span[^1] = CursorChar;
            }
        });
    }
}
