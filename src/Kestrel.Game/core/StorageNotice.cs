using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.UI;
using Kestrel.UI.Popups;

namespace Kestrel;

/// <summary>
/// Tells the player, once per store and kind, that saved progress was found damaged and set aside, or that the
/// device cannot hold progress at all and the game is playing on in memory. Both stores keep the game going on
/// their own; without this the player would only find out at the next start.
/// </summary>
public static class StorageNotice
{
    public const string SetAsideKey = "UI/Popup/StoreSetAside";
    public const string MemoryOnlyKey = "UI/Popup/StoreMemoryOnly";

    // keyed by the open store, so a store opened afresh (a new start, a test) is judged afresh
    private static readonly ConditionalWeakTable<object, HashSet<string>> s_Shown = new();

    /// <summary>The notice the current stores call for and have not shown yet, or null; marks it shown.</summary>
    public static string? Take()
    {
        var settings = EncryptedPrefs.Store;
        var prefs = PlayerPrefs.Store;
        // memory-only says the most: whatever was set aside, nothing from now on is kept either
        bool memoryOnly = !settings.IsPersistent && Mark(settings, MemoryOnlyKey);
        memoryOnly |= !prefs.IsPersistent && Mark(prefs, MemoryOnlyKey);
        bool setAside = settings.SetAsidePath is not null && Mark(settings, SetAsideKey);
        setAside |= prefs.SetAsidePath is not null && Mark(prefs, SetAsideKey);
        return memoryOnly ? MemoryOnlyKey : setAside ? SetAsideKey : null;
    }

    /// <summary>Shows the notice the stores call for, if any is still due.</summary>
    public static void ShowIfDue()
    {
        if (Take() is { } key)
        {
            GameEntry.UI.OpenPopup(NetworkErrorPopup.PopupName, key);
        }
    }

    private static bool Mark(object store, string kind) => s_Shown.GetOrCreateValue(store).Add(kind);
}
