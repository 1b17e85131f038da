using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;

namespace Kestrel.UI.Screens;

/// <summary>One case on the list: title, description, the solved or failed mark, and the lock of a closed case.</summary>
public sealed class DramaItem : Behaviour
{
    /// <summary>The case's number on its folder tab, "No. {0}".</summary>
    public const string NumberKey = "UI/Main/CaseNumber";

    internal Text _txtTitle = null!;
    internal Text _txtDesc = null!;
    internal GameObject _passMark = null!;
    internal GameObject _failedMark = null!;
    internal GameObject _lockState = null!;
    internal Image _bg = null!;
    internal Button _btnView = null!;
    internal Text? _txtNumber;
    internal DramaInfo? _dramaInfo;
    internal Sprite? _lockedBg;
    internal Color _lockedTitle;
    internal Color _lockedDesc;
    private Sprite? _openBg;
    private Color? _openTitle;
    private Color _openDesc;

    /// <summary>Called with the case id when an open case is tapped.</summary>
    public Action<int>? OnClicked { get; set; }

    /// <summary>Called with the case id when a locked case is tapped.</summary>
    public Action<int>? OnLockedClicked { get; set; }

    public DramaInfo? DramaInfo => _dramaInfo;

    public void Init(DramaInfo dramaInfo, Sprite? bgSprite)
    {
        _dramaInfo = dramaInfo;
        Relabel();
        UpdateState(bgSprite);
    }

    /// <summary>The case's texts in the current language.</summary>
    public void Relabel()
    {
        if (_dramaInfo is not { } dramaInfo)
        {
            return;
        }

        _txtTitle.Content = LocalizationService.GetTranslation(dramaInfo.Title);
        _txtDesc.Content = LocalizationService.GetTranslation(dramaInfo.Desc);
        if (_txtNumber is not null)
        {
            _txtNumber.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationService.GetTranslation(NumberKey), dramaInfo.Order);
        }
    }

    /// <summary>Refreshes the marks and shows the background the list picked (the latest open case stands out).</summary>
    public void UpdateState(Sprite? bgSprite)
    {
        if (bgSprite is not null)
        {
            _openBg = bgSprite;
        }

        UpdateState();
    }

    public void UpdateState()
    {
        if (_dramaInfo is null)
        {
            return;
        }

        _passMark.SetActive(_dramaInfo.PassState == PassState.Passed);
        _failedMark.SetActive(_dramaInfo.PassState == PassState.Failed);
        bool locked = !_dramaInfo.IsUnlocked;
        _lockState.SetActive(locked);
        _openBg ??= _bg.Sprite;
        if (_openTitle is null)
        {
            // the template's colours, before any dimming
            _openTitle = _txtTitle.Color;
            _openDesc = _txtDesc.Color;
        }

        bool dim = locked && _lockedBg is not null;
        _bg.Sprite = dim ? _lockedBg : _openBg;
        _txtTitle.Color = dim ? _lockedTitle : _openTitle.Value;
        _txtDesc.Color = dim ? _lockedDesc : _openDesc;
        _btnView.Transition = _dramaInfo.IsUnlocked ? SelectableTransition.ColorTint : SelectableTransition.None;
    }

    public void View()
    {
        if (_dramaInfo is { IsUnlocked: true })
        {
            OnClicked?.Invoke(_dramaInfo.Id);
        }
        else if (_dramaInfo is not null)
        {
            OnLockedClicked?.Invoke(_dramaInfo.Id);
        }
    }
}
