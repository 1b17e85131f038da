/*
 * Lists the cases and routes taps on them. The first OnOpen that finds no items creates one per
 * case; later openings keep those items and refresh their state and background. Taps on open cases
 * go to the main procedure, while taps on locked ones open a tip naming the case before. Between
 * OnOpen and OnClose the view listens for language changes and relabels its items.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Procedure;
using KS;

namespace Kestrel.UI.Screens;

/// <summary>The case list, the home screen: one item per case with its state; an open case leads to its detail.</summary>
public sealed class MainView : BaseView
{
    internal ObjectTemplate _itemPrefab = null!;
    internal Transform _itemParent = null!;
    /// <summary>
    /// Indexed by highlight: 1 for the highlighted case, 0 for an ordinary one. OnOpen reads both
    /// slots, so the array needs two entries, though either may be null.
    /// </summary>
    internal Sprite?[] _itemBgSprites = new Sprite?[2];
    internal Image? _imgLogo;
    internal ProcedureMain? _procedureMain;
    internal readonly List<DramaItem> _itemList = new();
    internal Button? _btnSettings;

    /// <summary>The tip a tap on a locked case gives: which case opens it.</summary>
    public const string LockedKey = "UI/Main/Locked";

    private Action<int>? _onClickDramaItem;
    private Action<int>? _onClickLocked;
    private Action<string>? _onLanguageChanged;

    public IReadOnlyList<DramaItem> Items => _itemList;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Other data leaves the earlier procedure in place; until one has been given,
        // OnClickDramaItem does nothing.
        if (userData is ProcedureMain procedure)
        {
            _procedureMain = procedure;
        }

        GameEntry.BuiltinData?.CloseLoading();
        _imgLogo?.SetNativeSize();

        var dramas = GameEntry.Drama.GetAllDramas();
        DramaInfo? latest = null;
        // Searching from the end finds the last unlocked case in list order: with the first two of
        // four unlocked, that is the one at index 1. It stays null when every case is locked.
        for (int i = dramas.Count - 1; i >= 0; i--)
        {
            if (dramas[i].IsUnlocked)
            {
                latest = dramas[i];
                break;
            }
        }

        if (_itemList.Count == 0)
        {
            _onClickDramaItem ??= OnClickDramaItem;
            _onClickLocked ??= OnClickLockedItem;
            foreach (var drama in dramas)
            {
                var go = GameObject.Instantiate(_itemPrefab, _itemParent);
                var item = go.GetComponent<DramaItem>()!;
                // As latest is itself unlocked, this comes down to the latest case while it is
                // still unanswered. If its PassState is anything but None, every new item gets
                // sprite 0.
                bool fresh = drama.IsUnlocked && drama.PassState == PassState.None && drama == latest;
                item.Init(drama, _itemBgSprites[fresh ? 1 : 0]);
                item.OnClicked = _onClickDramaItem;
                item.OnLockedClicked = _onClickLocked;
                _itemList.Add(item);
            }
        }
        else
        {
            foreach (var item in _itemList)
            {
                item.UpdateState(_itemBgSprites[item.DramaInfo == latest ? 1 : 0]);
            }
        }

        // The null check keeps a repeated OnOpen from subscribing twice, which would relabel the
        // items twice per change. The lambda is kept in a field because OnClose needs the same
        // delegate to remove it.
        if (_onLanguageChanged is null)
        {
            _onLanguageChanged = _ => Relabel();
            Kestrel.Localization.LocalizationService.LanguageChanged += _onLanguageChanged;
        }

        GameEntry.Event.Fire(this, CloseDramaEventArgs.Create(null));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // The static event would otherwise keep this view reachable and go on calling it after
        // closing. Clearing the field lets the next OnOpen subscribe again.
        if (_onLanguageChanged is not null)
        {
            Kestrel.Localization.LocalizationService.LanguageChanged -= _onLanguageChanged;
            _onLanguageChanged = null;
        }

        base.OnClose(isShutdown, userData);
    }

    /// <summary>The cases' titles, descriptions and numbers again, in the language just chosen.</summary>
    public void Relabel()
    {
        foreach (var item in _itemList)
        {
            item.Relabel();
        }
    }

    public void OpenSettings() => GameEntry.UI.OpenPopup(Kestrel.UI.Popups.SettingsPopup.PopupName, null);

    /// <summary>A locked case says how it opens: by answering the case before it in the sequence.</summary>
    public void OnClickLockedItem(int dramaId)
    {
        var dramas = GameEntry.Drama.GetAllDramas();
        int index = -1;
        for (int i = 0; i < dramas.Count; i++)
        {
            if (dramas[i].Id == dramaId)
            {
                index = i;
                break;
            }
        }

        // Covers both an unknown id (-1) and the first case (0), neither of which has a case
        // before it to name. A tap on the case at index 3 names the one at index 2.
        if (index <= 0)
        {
            return;
        }

        var previous = dramas[index - 1];
        GameEntry.UI.OpenPopup(Kestrel.UI.Popups.TipsPopup.PopupName, new Dictionary<string, string>
        {
            [Kestrel.UI.Popups.TipsPopup.KeyName] = LockedKey,
            [Kestrel.UI.Popups.TipsPopup.ParamName] = Kestrel.Localization.LocalizationService.GetTranslation(previous.Title),
        });
    }

    public void OnClickDramaItem(int dramaId) => _procedureMain?.SelectDrama(dramaId);

    /// <summary>
    /// Refreshes the existing items without passing a background, unlike OnOpen, which works out
    /// the latest case first.
    /// </summary>
    public void UpdateDramasState()
    {
        foreach (var item in _itemList)
        {
            item.UpdateState();
        }
    }
}
