using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Utils;

namespace Kestrel.UI.Chat;

/// <summary>
/// Measures the on-screen keyboard and can move the send panel above it. A desktop has no on-screen keyboard:
/// its height is 0 there, and nothing moves the panel.
/// </summary>
public sealed class ChatViewAdaptMobileKeyboard : Behaviour
{
    internal InputField? _inputField;
    internal RectTransform _rtf = null!;
    internal bool _isMove;

    private Action<BaseEventData>? _onClick;

    protected override void Awake() => _rtf = GameObject.RectTransform!;

    public void SetInputFieldClick()
    {
        if (_inputField is null)
        {
            return;
        }

        var trigger = _inputField.GameObject.GetOrAddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.Select };
        _onClick ??= OnInputFieldClick;
        entry.Callback.AddListener(_onClick);
        trigger.Triggers.Add(entry);
    }

    public void OnInputFieldClick(BaseEventData eventData)
    {
        KestrelLogger.Log("点击了输入框");
        _isMove = true;
    }

    public void OnEndEdit(string text) => _isMove = false;

    public void SetBottom(float offset) => _rtf.OffsetMin = new Vector2(_rtf.OffsetMin.X, offset);

    /// <summary>The on-screen keyboard's height in pixels; this build runs where the keyboard is a real one, so 0.</summary>
    public int GetKeyboardHeight() => 0;
}
