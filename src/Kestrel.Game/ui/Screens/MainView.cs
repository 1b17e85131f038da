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
    internal Sprite?[] _itemBgSprites = new Sprite?[2];
    internal Image? _imgLogo;
    internal ProcedureMain? _procedureMain;
    internal readonly List<DramaItem> _itemList = new();

    private Action<int>? _onClickDramaItem;

    public IReadOnlyList<DramaItem> Items => _itemList;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is ProcedureMain procedure)
        {
            _procedureMain = procedure;
        }

        GameEntry.BuiltinData?.CloseLoading();
        _imgLogo?.SetNativeSize();

        var dramas = GameEntry.Drama.GetAllDramas();
        DramaInfo? latest = null;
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
            foreach (var drama in dramas)
            {
                var go = GameObject.Instantiate(_itemPrefab, _itemParent);
                var item = go.GetComponent<DramaItem>()!;
                bool fresh = drama.IsUnlocked && drama.PassState == PassState.None && drama == latest;
                item.Init(drama, _itemBgSprites[fresh ? 1 : 0]);
                item.OnClicked = _onClickDramaItem;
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

        GameEntry.Event.Fire(this, CloseDramaEventArgs.Create(null));
    }

    public void OnClickDramaItem(int dramaId) => _procedureMain?.SelectDrama(dramaId);

    public void UpdateDramasState()
    {
        foreach (var item in _itemList)
        {
            item.UpdateState();
        }
    }
}
