using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Localization;

namespace Kestrel.UI.Widgets;

/// <summary>
/// Keeps a label in the current language: when the player switches language the label shows its key's new text at
/// once. A label the screen has since filled with text of its own is left alone, so only template words follow.
/// </summary>
public sealed class LocalizedLabel : Behaviour
{
    private Text? _text;
    private string _shown = string.Empty;
    private string _language = string.Empty;
    private Action<string>? _onChanged;

    /// <summary>The localization key the label shows.</summary>
    public string Key { get; private set; } = string.Empty;

    /// <summary>Shows <paramref name="key"/> in <paramref name="text"/> and follows later language switches.</summary>
    public static LocalizedLabel Attach(Text text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(key);
        var label = text.GameObject.GetComponent<LocalizedLabel>() ?? text.GameObject.AddComponent<LocalizedLabel>();
        label._text = text;
        label.Key = key;
        if (label._onChanged is null)
        {
            label._onChanged = _ => label.Refresh();
            LocalizationService.LanguageChanged += label._onChanged;
        }

        label._shown = text.Content = LocalizationService.GetTranslation(key);
        label._language = LocalizationService.CurrentLanguage;
        return label;
    }

    /// <summary>Shows the key's text in the current language, unless the screen has put its own text there.</summary>
    public void Refresh()
    {
        if (_text is null || IsDestroyed || !ReferenceEquals(GameObject.World, World.Current))
        {
            return;
        }

        _language = LocalizationService.CurrentLanguage;
        if (!string.Equals(_text.Content, _shown, StringComparison.Ordinal))
        {
            return;
        }

        _shown = _text.Content = LocalizationService.GetTranslation(Key);
    }

    protected override void OnEnable()
    {
        // a switch made while this label's form was closed and pooled still reaches it when it shows again
        if (!string.Equals(_language, LocalizationService.CurrentLanguage, StringComparison.Ordinal))
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (_onChanged is not null)
        {
            LocalizationService.LanguageChanged -= _onChanged;
            _onChanged = null;
        }
    }
}
