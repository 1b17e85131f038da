/*
 * Shows one case's title, story and picture before questioning, and picks its button from the
 * case's unlock and pass state. OnOpen does the filling: it binds the handlers, selects the case
 * by the id in the view data, then starts a coroutine that settles the scroll indicator. Starting,
 * reviewing and going back are handed to the procedure carried in the view data. Replay takes a
 * longer path, through a rewarded video whose callback resets the case and starts it again.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.GamePlay.Drama;
using Kestrel.Localization;
using Kestrel.UI.Vo;
using Kestrel.Utils;

namespace Kestrel.UI.Screens;

/// <summary>
/// One case's story before the questioning: start for an open case, review for a solved one, and replay for a
/// failed one once a rewarded video has been watched.
/// </summary>
public sealed class DramaDetailView : BaseView
{
    public const string StoryPictureFormat = "Story/story{0}";

    internal Text _txtTitle = null!;
    internal Text _txtContent = null!;
    internal RectTransform _rtfContent = null!;
    internal Image? _imgDrama;
    internal GameObject _indicatorGo = null!;
    internal RectTransform _rtfContentParent = null!;
    internal ScrollRect _contentScrollRect = null!;
    internal VerticalLayoutGroup? _contentLayout;
    internal GameObject _btnChallenge = null!;
    internal GameObject _btnReview = null!;
    internal Button _btnReplay = null!;
    internal Image _imgBtnReplay = null!;
    internal Material _gray = Material.Grey;
    internal DramaDetailViewVo? _vo;
    internal DramaInfo? _dramaInfo;

    private Action<Vector2>? _onScroll;
    private Action<Sprite>? _onPicture;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _rtfContent = _txtContent.RectTransform;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _vo = userData as DramaDetailViewVo;
        ClickBinding.Bind(_btnReplay.GameObject, OnReplay);
        // The delegate is kept in a field so that OnClose removes the same one that was added
        // here, however often the view is reopened.
        _onScroll ??= OnScrollContentValueChanged;
        // Added before the check for a missing case, so the removal in OnClose has its match even
        // when OnOpen returns early.
        _contentScrollRect.OnValueChanged.AddListener(_onScroll);

        _dramaInfo = _vo is null ? null : GameEntry.Drama.Select(_vo.DramaId);
        if (_dramaInfo is null)
        {
            return;
        }

        _txtTitle.Content = LocalizationService.GetTranslation(_dramaInfo.Title);
        _txtContent.Content = LocalizationService.GetTranslation(_dramaInfo.Content);
        // a view opened again starts at the story's first line, not where it was left
        _contentScrollRect.StopMovement();
        if (_contentScrollRect.Content is { } content)
        {
            content.AnchoredPosition = Vector2.Zero;
        }

        // PassState holds one value, so at most one of the three buttons shows; a locked case
        // shows none of them.
        _btnChallenge.SetActive(_dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.None);
        _btnReview.SetActive(_dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.Passed);
        _btnReplay.GameObject.SetActive(_dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.Failed);
        if (_btnReplay.GameObject.ActiveSelf)
        {
            // Readiness is read once per opening, and just for a failed case; the button is greyed
            // and disabled together so that its look matches its behaviour.
            bool ready = RewardedVideo.IsReady();
            _btnReplay.Interactable = ready;
            _imgBtnReplay.Material = ready ? Material.Default : _gray;
        }

        if (_imgDrama is not null)
        {
            _onPicture ??= s => _imgDrama.Sprite = s;
            // The picture is chosen by case id: id 3 asks for "Story/story3". The sprite is set in
            // the callback.
            GameEntry.UI.LoadSprite(AssetUtil.GetDynamicSpriteAsset(string.Format(StoryPictureFormat, _dramaInfo.Id), false), _onPicture);
        }

        StartCoroutine(CheckIndicator());
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (!isShutdown && _onScroll is not null)
        {
            _contentScrollRect.OnValueChanged.RemoveListener(_onScroll);
        }

        base.OnClose(isShutdown, userData);
    }

    private IEnumerator CheckIndicator()
    {
        // the story's height is known once the layout has run, which can take a frame or two after opening
        for (int frame = 0; frame < 3; frame++)
        {
            yield return null;
            UpdateIndicator();
        }
    }

    /// <summary>
    /// Both conditions must hold: with 0.4 of the text visible at position 0.5 the indicator shows,
    /// while a fraction of 1 or a position of 0 hides it. The small margins absorb rounding.
    /// </summary>
    private void UpdateIndicator()
        => _indicatorGo.SetActive(_contentScrollRect.VisibleFraction(1) < 0.999f && _contentScrollRect.VerticalNormalizedPosition > 0.001f);

    public void StartInterrogating() => _vo?.ProcedureDramaDetail?.StartInterrogating();

    public void Review() => StartInterrogating();

    public void Back() => _vo?.ProcedureDramaDetail?.Back();

    public void OnReplay(GameObject go) => RewardedVideo.Show(OnAdReward, Constant.Ad.LevelRetry);

    /// <summary>
    /// The chat with each role is cleared before the case is reset and started, so the new attempt
    /// doesn't open on old answers. The buttons are set after ResetDrama because they depend on the
    /// pass state it leaves.
    /// </summary>
    public void OnAdReward()
    {
        if (_dramaInfo is null)
        {
            return;
        }

        int id = _dramaInfo.Id;
        foreach (var role in _dramaInfo.RoleList)
        {
            GameEntry.Chat.ClearMessage(id, role.RoleId);
        }

        GameEntry.Drama.ResetDrama(id);
        _btnChallenge.SetActive(_dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.None);
        _btnReplay.GameObject.SetActive(_dramaInfo.IsUnlocked && _dramaInfo.PassState == PassState.Failed);
        GameEntry.Drama.StartDrama(id);
    }

    public void OnScrollContentValueChanged(Vector2 position) => UpdateIndicator();
}
