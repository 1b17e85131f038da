using Kestrel.Analysis;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Vo;
using Kestrel.UI.Widgets;

namespace Kestrel.UI.Screens;

/// <summary>The verdict: solved with the explanation and the next case, or failed with a replay for a rewarded video.</summary>
public sealed class DramaResultView : BaseView
{
    internal Text _txtTitle = null!;
    internal GameObject _trueState = null!;
    internal GameObject _falseState = null!;
    internal Text _txtReason = null!;
    internal Text? _txtCulprit;
    internal Portrait? _portrait;
    internal GameObject _btnReplay = null!;
    internal GameObject _btnNext = null!;
    internal Button _nextButton = null!;
    internal Image _imgNext = null!;
    internal Material _gray = Material.Grey;
    internal DramaResultViewVo? _vo;
    internal DramaInfo? _dramaInfo;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _nextButton = _btnNext.GetComponent<Button>()!;
        _imgNext = _btnNext.GetComponent<Image>()!;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is DramaResultViewVo vo)
        {
            _vo = vo;
        }

        ClickBinding.Bind(_btnReplay, OnReplay);
        ClickBinding.Bind(_btnNext, Next);
        _dramaInfo = GameEntry.Drama.Select(_vo?.DramaId ?? 0);
        if (_dramaInfo is null || _vo is null)
        {
            return;
        }

        _txtTitle.Content = LocalizationService.GetTranslation(_dramaInfo.Title);
        _trueState.SetActive(_vo.Result);
        _falseState.SetActive(!_vo.Result);
        _btnNext.SetActive(_vo.Result && !GameEntry.Drama.IsLastDrama(_dramaInfo.Id));
        if (_vo.Result)
        {
            _txtReason.Content = LocalizationService.GetTranslation(_dramaInfo.Reason);
        }

        // a failed case can be replayed, so it keeps the culprit's face to itself
        var culprit = _vo.Result ? _dramaInfo.RoleList.Find(r => r.RoleId == _dramaInfo.Answer) : null;
        if (culprit is not null)
        {
            _portrait?.Show(_dramaInfo.Id, culprit.RoleId, culprit.RoleName);
        }
        else
        {
            _portrait?.ShowUnknown();
        }

        if (_txtCulprit is not null)
        {
            _txtCulprit.Content = culprit is null ? "?" : LocalizationService.GetTranslation(culprit.RoleName);
        }

        GameEntry.Drama.EndDrama(_dramaInfo, _vo.Result, _vo.Option);
    }

    public void OnReplay(GameObject go) => RewardedVideo.Show(OnAdReward, Constant.Ad.LevelRetry);

    public void OnAdReward()
    {
        if (_dramaInfo is null)
        {
            return;
        }

        foreach (var role in _dramaInfo.RoleList)
        {
            GameEntry.Chat.ClearMessage(_dramaInfo.Id, role.RoleId);
        }

        GameEntry.Drama.ResetDrama(_dramaInfo.Id);
        _vo?.ProcedureResult?.GoDrama(_dramaInfo.Id);
    }

    public void Next(GameObject go)
    {
        if (_vo is null)
        {
            return;
        }

        int id = GameEntry.Drama.GetNextDramaId(_vo.DramaId);
        if (id < 0)
        {
            _nextButton.Interactable = false;
            _imgNext.Material = _gray;
            return;
        }

        _vo.ProcedureResult?.GoDrama(id);
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.ShowAdFullScreen);
    }

    public void Back()
    {
        _vo?.ProcedureResult?.Back();
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.ShowAdFullScreen);
    }
}
