/*
 * Shows one case's suspects for questioning. OnOpen looks up the case from the Vo, fills the story
 * panel, then rebuilds the grid with one item per role. An odd number of items also starts a
 * coroutine that centres the last one. Taps come back through one shared callback and go on, like
 * Answer and Back, to the Vo's procedure, so they do nothing without a Vo or a procedure.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Vo;

namespace Kestrel.UI.Screens;

/// <summary>Choosing whom to question: the story panel, a grid of suspects and, while the case is open, the answer button.</summary>
public sealed class DramaRoleSelectView : BaseView
{
    internal Text _txtTitle = null!;
    internal DramaContent _dramaContent = null!;
    internal ObjectTemplate _itemPrefab = null!;
    internal RectTransform _itemParent = null!;
    internal GridLayoutGroup gridLayout = null!;
    internal GameObject _btnResult = null!;
    internal DramaRoleSelectViewVo? _vo;
    internal DramaInfo? _dramaInfo;
    internal readonly List<InterrogatedRoleItem> itemList = new();

    private Action<int, string>? _onRoleInterrogated;

    public IReadOnlyList<InterrogatedRoleItem> Items => itemList;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        gridLayout = _itemParent.GameObject.GetComponent<GridLayoutGroup>()!;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is DramaRoleSelectViewVo vo)
        {
            _vo = vo;
        }

        // Data of another type leaves the earlier Vo in use, and with no Vo at all id 0 is looked
        // up. A null result returns before the texts or the grid are touched.
        _dramaInfo = GameEntry.Drama.Select(_vo?.DramaId ?? 0);
        if (_dramaInfo is null)
        {
            return;
        }

        _txtTitle.Content = LocalizationService.GetTranslation(_dramaInfo.Title);
        _dramaContent.SetText(LocalizationService.GetTranslation(_dramaInfo.Content));
        bool open = _dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.None;
        _btnResult.SetActive(open);

        // Counting down keeps the indexes still to visit valid even if a destroyed child leaves
        // its parent at once.
        for (int i = _itemParent.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(_itemParent.GetChild(i).GameObject);
        }

        itemList.Clear();
        _onRoleInterrogated ??= OnRoleInterrogated;
        foreach (var role in _dramaInfo.RoleList)
        {
            var item = GameObject.Instantiate(_itemPrefab, _itemParent).GetComponent<InterrogatedRoleItem>()!;
            item.Init(role, open);
            item.OnInterrogated = _onRoleInterrogated;
            itemList.Add(item);
        }

        // In a two-column grid an odd count leaves one item alone: 5 items fill two rows and start
        // a third.
        if (itemList.Count % 2 == 1)
        {
            StartCoroutine(CenterLastItem());
        }
    }

    // after the grid has placed the items, move the lone last one to the middle of its row
    private IEnumerator CenterLastItem()
    {
        // a layout still waiting would put the item back in its column
        int frames = 0;
        // Waits at least one frame and at most ten, so a layout that stays pending can't hold the
        // coroutine for ever.
        do
        {
            yield return null;
        }
        while (LayoutRebuilder.PendingCount > 0 && ++frames < 10);

        LayoutRebuilder.ForceRebuildLayoutImmediate(_itemParent);
        int n = Math.Max(1, gridLayout.ConstraintCount);
        float cell = gridLayout.CellSize.X;
        // Half the width a full row has beyond one cell: 2 columns of 400 with spacing 20 give
        // (820 - 400) / 2 = 210. It is added to the position the rebuild has just set, so the
        // rebuild must come first.
        float shift = (cell * n + gridLayout.Spacing.X * (n - 1) - cell) * 0.5f;
        var last = itemList[^1].GameObject.RectTransform!;
        last.AnchoredPosition += new Vector2(shift, 0f);
    }

    public void OnRoleInterrogated(int roleId, string roleName) => _vo?.ProcedureInterrogate?.SelectRole(roleId, roleName);

    public void Answer() => _vo?.ProcedureInterrogate?.Answer();

    public void Back() => _vo?.ProcedureInterrogate?.Back();
}
