using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Screens;

/// <summary>The collapsible story panel: a short text when collapsed, the whole story in a scroll view when expanded.</summary>
public sealed class DramaContent : Behaviour
{
    public const string OpenKey = "UI/TextOpen";
    public const string CloseKey = "UI/TextClose";

    internal Text _content = null!;
    internal Text _scorllContent = null!;
    internal Text _btnOpt = null!;
    internal float _bottomOffset;
    internal Transform? _tfArrow;
    internal int _wordLimit = 150;
    internal GameObject _btnOpen = null!;
    internal GameObject _btnClose = null!;
    internal GameObject? _mask;
    internal GameObject _scrollView = null!;
    internal RectTransform _rtf = null!;
    internal Vector2 _openAnchorMin = new(0.5f, 0f);
    internal Vector2 _closeAnchorMin = new(0.5f, 1f);
    internal bool _isOpened;
    internal float _sourceHeight;

    public bool IsOpened => _isOpened;

    protected override void Awake()
    {
        _rtf = GameObject.RectTransform!;
        _sourceHeight = _rtf.Rect.Height;
    }

    protected override void OnEnable()
    {
        _isOpened = false;
        _btnOpen.SetActive(true);
        _btnClose.SetActive(false);
        _mask?.SetActive(false);
        ApplyState();
    }

    public void SetText(string text)
    {
        text ??= string.Empty;
        _scorllContent.Content = text;
        _content.Content = text.Length <= _wordLimit ? text : string.Concat(text.AsSpan(0, _wordLimit), "...");
    }

    public void Toggle()
    {
        _isOpened = !_isOpened;
        _btnOpen.SetActive(!_isOpened);
        _btnClose.SetActive(_isOpened);
        _mask?.SetActive(_isOpened);
        _content.GameObject.SetActive(!_isOpened);
        _scrollView.SetActive(_isOpened);
        ApplyState();
    }

    private void ApplyState()
    {
        _btnOpt.Content = LocalizationService.GetTranslation(_isOpened ? CloseKey : OpenKey);
        _rtf.AnchorMin = _isOpened ? _openAnchorMin : _closeAnchorMin;
        if (_isOpened)
        {
            _rtf.OffsetMin = new Vector2(_rtf.OffsetMin.X, _bottomOffset);
        }
        else
        {
            _rtf.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sourceHeight);
        }

        if (_tfArrow is not null)
        {
            var s = _tfArrow.LocalScale;
            _tfArrow.LocalScale = new Vector3(s.X, _isOpened ? -1f : 1f, s.Z);
        }
    }
}
