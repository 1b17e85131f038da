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
        _content.Content = FitInto(text, _content);
    }

    /// <summary>
    /// The longest beginning of <paramref name="text"/> that fits the label's box, ended at a word (or, in Chinese,
    /// at any character) with an ellipsis; a count of characters would cut a line in half at one font and width
    /// and leave the box half empty at another.
    /// </summary>
    internal static string FitInto(string text, Text label)
    {
        var box = label.RectTransform.Rect;
        if (text.Length == 0 || box.Width <= 0f || box.Height <= 0f || Fits(text, label, box))
        {
            return text;
        }

        int fits = 0; // the longest cut known to fit
        int hi = text.Length - 1;
        while (fits < hi)
        {
            int mid = (fits + hi + 1) / 2;
            if (Fits(Cut(text, mid), label, box))
            {
                fits = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return Cut(text, fits);
    }

    private static bool Fits(string text, Text label, RectF box)
    {
        var size = TextMeasurer.Current.Measure(text, label.FontSize, label.FontStyle, box.Width);
        return size.LineCount * size.LineHeight * label.LineSpacing <= box.Height + 0.5f;
    }

    // the first length characters, backed up to the last word end unless the cut falls between Chinese characters
    private static string Cut(string text, int length)
    {
        int end = length;
        bool insideWord = end < text.Length && !char.IsWhiteSpace(text[end]) && !ApproximateTextMeasurer.IsWide(text[end])
            && end > 0 && !ApproximateTextMeasurer.IsWide(text[end - 1]);
        if (insideWord)
        {
            int space = text.LastIndexOf(' ', Math.Max(0, end - 1));
            end = space > 0 ? space : end;
        }

        var kept = text.AsSpan(0, end).TrimEnd().TrimEnd(",.;:，。；：、 ".AsSpan());
        return string.Concat(kept, "…");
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
