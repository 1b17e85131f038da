/*
 * Shows the outcome of an accusation and passes it on to the drama component. OnOpen takes the
 * result and the accused role from the view data, fills the screen for success or failure, and
 * calls EndDrama last. A failure shows the accused, an explanation and a row of suspects; a
 * success shows the culprit and the reason. From there control leaves through the procedure in the
 * view data: to the next case, back, or to the same case again after a rewarded video.
 */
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
    internal Text? _txtCaption;
    internal Image? _imgDrama;
    internal ScrollRect? _reasonScroll;
    internal RectTransform? _reasonViewport;
    /// <summary>
    /// Parallel to _lineupNames: index i in both belongs to the same suspect, so the names need at
    /// least as many entries as there are suspects shown.
    /// </summary>
    internal Portrait[] _lineup = [];
    internal Text[] _lineupNames = [];
    internal Portrait? _portrait;
    internal GameObject _btnReplay = null!;
    internal GameObject _btnNext = null!;
    internal Button _nextButton = null!;
    internal Image _imgNext = null!;
    internal Material _gray = Material.Grey;
    internal DramaResultViewVo? _vo;
    internal DramaInfo? _dramaInfo;

    public const string FailedExplainKey = "UI/Result/FailedExplain";
    public const string NextOpenKey = "UI/Result/NextOpen";

    private Action<Sprite>? _onPicture;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Both components must sit on the next button's own object; Next uses them to disable and
        // grey it.
        _nextButton = _btnNext.GetComponent<Button>()!;
        _imgNext = _btnNext.GetComponent<Image>()!;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Data of another type, or null, leaves the _vo of an earlier opening in place.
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
        // Offered just for a solved case that has another after it.
        _btnNext.SetActive(_vo.Result && !GameEntry.Drama.IsLastDrama(_dramaInfo.Id));
        // a failed case can be replayed, so it keeps the culprit to itself: the face shown is the one the player named
        var culprit = _dramaInfo.RoleList.Find(r => r.RoleId == _dramaInfo.Answer);
        // Option is matched against role ids. When no role matches, the result is null, and the
        // screen falls back to the unknown portrait and "?" as the name.
        var accused = _dramaInfo.RoleList.Find(r => r.RoleId == _vo.Option);
        var shown = _vo.Result ? culprit : accused;
        if (shown is not null)
        {
            _portrait?.Show(_dramaInfo.Id, shown.RoleId, shown.RoleName);
        }
        else
        {
            _portrait?.ShowUnknown();
        }

        if (_txtCulprit is not null)
        {
            _txtCulprit.Content = shown is null ? "?" : LocalizationService.GetTranslation(shown.RoleName);
        }

        if (_txtCaption is not null)
        {
            _txtCaption.Content = LocalizationService.GetTranslation(_vo.Result ? Templates.Screens.DramaResultViewTemplate.CulpritCaptionKey : Templates.Screens.DramaResultViewTemplate.AccusedCaptionKey);
        }

        _txtReason.Content = _vo.Result ? LocalizationService.GetTranslation(_dramaInfo.Reason) : FailureText(_dramaInfo, accused);
        // Passing null for a solved case hides the whole row and gives its space back to the text.
        ShowLineup(_vo.Result ? null : _dramaInfo);
        _reasonScroll?.StopMovement();
        if (_reasonScroll?.Content is { } reasonContent)
        {
            reasonContent.AnchoredPosition = System.Numerics.Vector2.Zero;
        }

        if (_imgDrama is not null)
        {
            _onPicture ??= s => _imgDrama.Sprite = s;
            GameEntry.UI.LoadSprite(Kestrel.Utils.AssetUtil.GetDynamicSpriteAsset(string.Format(System.Globalization.CultureInfo.InvariantCulture, DramaDetailView.StoryPictureFormat, _dramaInfo.Id), false), _onPicture);
        }

        // Reached only when both the case and its view data exist, so an opening that returned
        // early ends no case.
        GameEntry.Drama.EndDrama(_dramaInfo, _vo.Result, _vo.Option);
    }

    /// <summary>The suspects in a row under a failure's text, every one of them (no one is singled out); none when solved.</summary>
    private void ShowLineup(DramaInfo? drama)
    {
        // Limited by the slots as well as the roles: five roles with four slots show the first
        // four, and a null case shows none.
        int count = drama is null ? 0 : Math.Min(drama.RoleList.Count, _lineup.Length);
        const float Step = 210f;
        for (int i = 0; i < _lineup.Length; i++)
        {
            // The portrait's parent is what gets hidden and moved, so each portrait must have a
            // parent with a RectTransform.
            var slot = _lineup[i].GameObject.Transform.Parent!.GameObject;
            slot.SetActive(i < count);
            if (i < count)
            {
                var role = drama!.RoleList[i];
                _lineup[i].Show(drama.Id, role.RoleId, role.RoleName);
                _lineupNames[i].Content = LocalizationService.GetTranslation(role.RoleName);
                // Centres the row on zero: three suspects sit at -210, 0 and 210, four at -315,
                // -105, 105 and 315. Dividing by 2f keeps the half step that an even count needs;
                // integer division would push the row off centre.
                slot.RectTransform!.AnchoredPosition = new System.Numerics.Vector2((i - ((count - 1) / 2f)) * Step, 0);
            }
        }

        // the text scrolls in what the row leaves of the paper
        if (_reasonViewport is not null)
        {
            // Raises the viewport's bottom edge by the row's height on top of a base inset of 28,
            // so text and suspects don't overlap. The left inset is kept.
            _reasonViewport.OffsetMin = new System.Numerics.Vector2(_reasonViewport.OffsetMin.X, count > 0 ? 28 + Templates.Screens.DramaResultViewTemplate.LineupHeight : 28);
        }
    }

    /// <summary>What a wrong accusation means, without naming who did it: the case can still be replayed.</summary>
    private static string FailureText(DramaInfo drama, DramaRoleInfo? accused)
    {
        string name = accused is null ? "?" : LocalizationService.GetTranslation(accused.RoleName);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationService.GetTranslation(FailedExplainKey), name);
        // The note about the next case is left out for the last one, since nothing follows it.
        return GameEntry.Drama.IsLastDrama(drama.Id) ? text : text + "\n\n" + LocalizationService.GetTranslation(NextOpenKey);
    }

    public void OnReplay(GameObject go) => RewardedVideo.Show(OnAdReward, Constant.Ad.LevelRetry);

    /// <summary>
    /// Runs from the video's reward callback. Chats are cleared and the case reset before GoDrama,
    /// so the procedure enters a case that is ready for a new attempt.
    /// </summary>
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
        // A negative id means there is no next case: the button is disabled and greyed, and
        // neither the move nor the analysis event happens.
        if (id < 0)
        {
            _nextButton.Interactable = false;
            _imgNext.Material = _gray;
            return;
        }

        _vo.ProcedureResult?.GoDrama(id);
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.ShowAdFullScreen);
    }

    /// <summary>
    /// Without view data there is no procedure to go back through, yet the analysis event is still
    /// sent if analysis is present.
    /// </summary>
    public void Back()
    {
        _vo?.ProcedureResult?.Back();
        GameEntry.Analysis?.OnCustomEvent(Constant.Analysis.ShowAdFullScreen);
    }
}
