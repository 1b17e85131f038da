using Kestrel.Framework.UI;

namespace Kestrel.Game.Tests.ui.Screens;

/// <summary>A popup stand-in that writes down its name and user data, then closes itself at once.</summary>
internal sealed class RecordingPopup : UIFormLogic
{
    public List<string> Log = new();

    public string PopupName = string.Empty;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Log.Add(PopupName + ": " + (userData is IReadOnlyDictionary<string, string> map
            ? string.Join("; ", map.Select(p => p.Key + "=" + p.Value))
            : userData));
        Kestrel.GameEntry.UI.CloseUIForm(UIForm);
    }
}
