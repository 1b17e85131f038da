using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Framework.UI;
using Kestrel.UI;
using Kestrel.UI.Ads;
using Kestrel.UI.Popups;
using Kestrel.UI.Screens;

namespace Kestrel.Hosting;

/// <summary>
/// What a desktop player expects of the keyboard: Enter sends the question in the chat (Shift+Enter breaks the
/// line), and Escape closes the top popup or, with none, takes the current screen back. It sits between the input
/// queue and the event system, so a text field being edited still gets its own Escape first.
/// </summary>
public sealed class DesktopHabits : Behaviour, IInputSource
{
    private readonly Action<string> _onChatSubmit;
    private EventSystem? _events;
    private IInputSource? _inner;
    private DramaChatView? _chat;
    private bool _refocus;

    public DesktopHabits() => _onChatSubmit = OnChatSubmit;

    /// <summary>The full-screen ad overlay; while it shows, Escape does nothing (the ad has its own close button).</summary>
    public AdPresentationOverlay? AdOverlay { get; set; }

    /// <summary>Reads the event system's input through the habits; the current event system when null.</summary>
    public void Attach(EventSystem? events = null)
    {
        events ??= EventSystem.Current ?? throw new InvalidOperationException("There is no event system to attach to.");
        if (ReferenceEquals(events, _events))
        {
            return;
        }

        _events = events;
        _inner = events.InputSource;
        events.InputSource = this;
    }

    bool IInputSource.TryRead(out InputEvent inputEvent)
    {
        while (_inner!.TryRead(out inputEvent))
        {
            if (inputEvent.Kind == InputEventKind.KeyDown && inputEvent.Key == Key.Escape && !EditingText())
            {
                Escape();
                continue;
            }

            return true;
        }

        return false;
    }

    /// <summary>Closes the top popup that can be closed, or takes the current screen back; false when nothing did.</summary>
    public bool Escape()
    {
        if (AdOverlay is { } ad && ad.Panel.ActiveInHierarchy)
        {
            return false;
        }

        var ui = GameEntry.UI;
        if (ui is null)
        {
            return false;
        }

        if (ui.GetUIGroup(UIExtension.PopupGroup)?.CurrentUIForm is { } popupForm && popupForm.Logic is BasePopup popup && ClosePopup(popup))
        {
            return true;
        }

        return ui.GetUIGroup(KestrelScene.DefaultGroup)?.CurrentUIForm is { } form && Back(form.Logic);
    }

    protected override void Start()
    {
        if (_events is null && EventSystem.Current is not null)
        {
            Attach();
        }
    }

    protected override void Update()
    {
        var chat = GameEntry.UI?.GetUIGroup(KestrelScene.DefaultGroup)?.CurrentUIForm?.Logic as DramaChatView;
        if (!ReferenceEquals(chat, _chat))
        {
            _chat = chat;
            _refocus = false;
            if (chat is not null)
            {
                // the phone's keyboard has its own newline key; here Enter sends and Shift+Enter breaks the line
                chat._chatInput.LineType = LineType.MultiLineSubmit;
                chat._chatInput.OnSubmit.RemoveListener(_onChatSubmit);
                chat._chatInput.OnSubmit.AddListener(_onChatSubmit);
            }
        }

        // the field gave up the keyboard on Enter; it takes it back once the reply is in and questions may go again
        if (_refocus && _chat is { } view && view._inputState.ActiveInHierarchy)
        {
            _refocus = false;
            view._chatInput.ActivateInputField();
        }
    }

    protected override void OnDestroy()
    {
        if (_events is { IsDestroyed: false } events && ReferenceEquals(events.InputSource, this))
        {
            events.InputSource = _inner!;
        }
    }

    private void OnChatSubmit(string text)
    {
        if (_chat is not { } view || !view._chatInput.IsActiveAndEnabled)
        {
            return;
        }

        // the send button is the rule of when a question may go (text there, not waiting on a reply)
        if (view._btnSend.Interactable && view._btnSend.IsActiveAndEnabled)
        {
            view.Send();
        }

        _refocus = true;
    }

    private bool EditingText()
        => _events?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    private static bool ClosePopup(BasePopup popup)
    {
        switch (popup)
        {
            case RatePopup { _closeButton: { } notNow }:
                if (notNow.Interactable)
                {
                    popup.Close(true, null);
                }

                return true;
            case { closeBtn: { } close }:
                if (close.Interactable)
                {
                    popup.OnCloseButtonClick(close.GameObject);
                }

                return true; // a popup already closing swallows the key rather than letting it reach the screen
            default:
                return false; // a tip closes itself and does not hold the screen
        }
    }

    private static bool Back(UIFormLogic screen)
    {
        switch (screen)
        {
            case DramaChatView chat when chat._openContent.ActiveSelf:
                chat.CloseContent();
                return true;
            case DramaChatView chat:
                chat.Back();
                return true;
            case DramaDetailView detail:
                detail.Back();
                return true;
            case DramaRoleSelectView roles:
                roles.Back();
                return true;
            case DramaAnswerView answer:
                answer.Back();
                return true;
            case DramaResultView result:
                result.Back();
                return true;
            default:
                return false; // the case list is the first screen: nothing to go back to
        }
    }
}
