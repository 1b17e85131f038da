/*
 * Fills the accusation screen for one case: its title, its story and an option for each suspect in
 * the role list. Each open rebuilds the options, and a chosen option's role id goes through
 * OnRoleChosen to the procedure held by the view object.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Vo;

namespace Kestrel.UI.Screens;

/// <summary>"Who did it?": the story panel and one option per suspect.</summary>
public sealed class DramaAnswerView : BaseView
{
    internal Text _txtTitle = null!;
    internal DramaContent _dramaContent = null!;
    internal ObjectTemplate _optionPrefab = null!;
    internal Transform _optionParent = null!;
    internal DramaAnswerViewVo? _vo;
    internal DramaInfo? _dramaInfo;
    internal readonly List<AnswerOption> optionList = new();

    private Action<int>? _onRoleChosen;

    public IReadOnlyList<AnswerOption> Options => optionList;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is DramaAnswerViewVo vo)
        {
            _vo = vo;
        }

        // Without a view object the id is 0. If Select finds no case, the title and options stay
        // untouched.
        _dramaInfo = GameEntry.Drama.Select(_vo?.DramaId ?? 0);
        if (_dramaInfo is null)
        {
            return;
        }

        _txtTitle.Content = LocalizationService.GetTranslation(_dramaInfo.Title);
        _dramaContent.SetText(LocalizationService.GetTranslation(_dramaInfo.Content));
        // Walks backwards, so the indices still to visit stay valid even if a child leaves the
        // parent.
        for (int i = _optionParent.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(_optionParent.GetChild(i).GameObject);
        }

        optionList.Clear();
        // Created on the first open and shared by the options of later ones.
        _onRoleChosen ??= OnRoleChosen;
        foreach (var role in _dramaInfo.RoleList)
        {
            var option = GameObject.Instantiate(_optionPrefab, _optionParent).GetComponent<AnswerOption>()!;
            option.Init(role);
            option.OnChosen = _onRoleChosen;
            optionList.Add(option);
        }
    }

    public void OnRoleChosen(int roleId) => _vo?.ProcedureAnswer?.CheckResult(roleId);

    public void Back() => _vo?.ProcedureAnswer?.Back();
}
