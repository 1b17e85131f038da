using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay;

namespace Kestrel.UI.Chat;

/// <summary>
/// A chat bubble: keeps its own height equal to its inner container's and reports growth (never shrinking),
/// so the conversation is re-laid out only when a bubble got taller.
/// </summary>
public class ChatItem : Behaviour
{
    internal RectTransform _container = null!;
    internal MessageInfo? _msgInfo;
    internal float _lastheight;
    internal RectTransform _rtf = null!;

    /// <summary>Run when the bubble has grown; set by the chat screen.</summary>
    public Action? OnSizeChanged { get; set; }

    public MessageInfo? MessageInfo => _msgInfo;

    protected override void Awake()
    {
        _rtf = GameObject.RectTransform!;
        _lastheight = _rtf.Rect.Height;
    }

    protected override void Update() => FitContainer();

    /// <summary>Takes its container's height now, rather than at its next update.</summary>
    public void FitContainer()
    {
        float h = _container.Rect.Height;
        if (_rtf.Rect.Height != h)
        {
            _rtf.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
            // the conversation places bubbles by their heights: a new height needs a new layout
            LayoutRebuilder.MarkLayoutForRebuild(_rtf);
        }
    }

    public virtual void Init(MessageInfo msgInfo) => _msgInfo = msgInfo;

    public void SetMessageInfo(MessageInfo? msgInfo) => _msgInfo = msgInfo;

    public void NotifySizeChanged()
    {
        float h = _rtf.Rect.Height;
        if (h > _lastheight)
        {
            _lastheight = h;
            OnSizeChanged?.Invoke();
        }
    }
}
