using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Popups;

/// <summary>
/// A short floating tip: rises 200 units in 0.8 s, stays 0.5 s, fades out in 0.3 s, all in real time. The text
/// is a localization key, or a map with a format key under "Key" and its argument under "Param".
/// </summary>
public class TipsPopup : BasePopup
{
    public const string PopupName = "TipsPopup";
    public const string KeyName = "Key";
    public const string ParamName = "Param";

    public Text? text;
    public Kestrel.Engine.RectTransform? rtf;
    public Sequence? mySequence;
    public Vector2 vec = new(0f, -100f);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (rtf is null)
        {
            return;
        }

        rtf.AnchoredPosition = vec;
        if (text is not null)
        {
            switch (userData)
            {
                case IReadOnlyDictionary<string, string> map:
                    text.Content = Format(map);
                    break;
                case string key:
                    string translated = LocalizationService.GetTranslation(key);
                    text.Content = string.IsNullOrEmpty(translated) ? key : translated;
                    break;
            }
        }

        mySequence?.Kill();
        mySequence = Tweens.Sequence()
            .Append(rtf.AnchorPosYTo(100f, 0.8f).SetEase(Ease.OutQuint))
            .AppendInterval(0.5f)
            .AppendCallback(() => Close(false, null))
            .SetUpdate(true);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        mySequence?.Kill();
        mySequence = null;
        base.OnClose(isShutdown, userData);
    }

    private static string Format(IReadOnlyDictionary<string, string> map)
    {
        string format = LocalizationService.GetTranslation(map.TryGetValue(KeyName, out var key) ? key : string.Empty);
        string param = map.TryGetValue(ParamName, out var p) ? p : string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, param);
        }
        catch (FormatException)
        {
            // a broken translation still says something rather than nothing
            return format;
        }
    }
}
