/*
 * Follows popups through opening, showing and closing, with time measured in stepped frames.
 * PopupScene leaves the time scale at 0, so any popup that moves or closes here does so on real
 * time. CountingPopup supplies a popup with a close button and an optional animator, which is what
 * decides between an immediate and a delayed close. The other tests open the game's own popups and
 * tap them just before and just after their time limits.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI;
using Kestrel.UI.Popups;
using Kestrel.UI.Templates;

namespace Kestrel.Game.Tests.ui;

/// <summary>A popup that counts its close-button presses; with or without a "Hide" animation.</summary>
internal sealed class CountingPopup : BasePopup
{
    /// <summary>
    /// Lives on the instance and is not cleared on reopening, so it adds up over several openings
    /// of a reused popup.
    /// </summary>
    public int CloseClicks;

    /// <summary>
    /// Counts before the base handler runs, so a press that gets this far is recorded whatever the
    /// base then does with it.
    /// </summary>
    public override void OnCloseButtonClick(GameObject go)
    {
        CloseClicks++;
        base.OnCloseButtonClick(go);
    }

    /// <summary>
    /// The animated flag decides how closing goes: with the animator the popup is kept for its hide
    /// animation, without it the popup goes within the Close call.
    /// </summary>
    public static ObjectTemplate Template(bool animated) => new("CountingPopup", root =>
    {
        var popup = root.AddComponent<CountingPopup>();
        if (animated)
        {
            TemplateKit.PopupAnimator(root);
        }

        var button = GameObject.CreateUI("Close", root.Transform);
        var rt = button.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(300f, 100f);
        button.AddComponent<Image>();
        // Handing the button to the popup's own field is what lets the base class bind it, so that
        // taps reach OnCloseButtonClick.
        popup.closeBtn = button.AddComponent<Button>();
    });
}

public sealed class PopupTests : IDisposable
{
    /// <summary>
    /// One entry per line, with a tab between key and text; {0} is where a tip's parameter goes.
    /// </summary>
    private readonly PopupScene _scene = new("UI/Chat/Copied\tCopied\nUI/Role/ChatCount\tquestions left {0}\n");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The checkpoints add up to 0.4, 0.85, 1.25, 1.45 and 1.65 s: rising, at the top, still
    /// staying, fading, gone. The vertical position goes from -100 to 100.
    /// </summary>
    [Fact]
    public void A_tip_rises_stays_and_fades_in_real_time_while_the_game_is_paused()
    {
        var tip = _scene.Open<TipsPopup>(TipsPopup.PopupName, "UI/Chat/Copied");
        Assert.Equal("Copied", tip.text!.Content);
        Assert.Equal(-100f, tip.rtf!.AnchoredPosition.Y, 1f);

        _scene.Run(0.4);
        Assert.InRange(tip.rtf.AnchoredPosition.Y, 50f, 99f); // out-quint: most of the rise comes early
        Assert.Equal(1f, tip.CanvasGroup.Alpha, 3); // the 0.3 s fade-in is done

        _scene.Run(0.45);
        Assert.Equal(100f, tip.rtf.AnchoredPosition.Y, 1f);
        _scene.Run(0.4);
        Assert.True(_scene.UI.HasPopup(TipsPopup.PopupName), "still up during its 0.5 s stay");
        Assert.Equal(1f, tip.CanvasGroup.Alpha, 3);

        _scene.Run(0.2);
        Assert.InRange(tip.CanvasGroup.Alpha, 0.01f, 0.99f); // fading out
        _scene.Run(0.2);
        Assert.False(_scene.UI.HasPopup(TipsPopup.PopupName), "gone after 1.3 s and its fade");
    }

    [Fact]
    public void A_second_tip_within_a_second_is_ignored()
    {
        var tip = _scene.Open<TipsPopup>(TipsPopup.PopupName, "UI/Chat/Copied");
        _scene.Run(0.5);
        // Half a second after the first tip, the second request yields null, and neither the count
        // nor the visible text may change.
        Assert.Null(_scene.UI.OpenPopup(TipsPopup.PopupName, "UI/VideoLoading"));
        _scene.Step();
        Assert.Equal(1, _scene.UI.GetPopupCount());
        Assert.Equal("Copied", tip.text!.Content);
    }

    /// <summary>
    /// A key without a translation is shown as it is, and the parameter is dropped.
    /// </summary>
    [Theory]
    [InlineData("UI/Role/ChatCount", "2", "questions left 2")]
    [InlineData("UI/Not/Translated", "2", "UI/Not/Translated")]
    public void A_tip_with_a_key_and_param_formats_the_translation(string key, string param, string shown)
    {
        var map = new Dictionary<string, string> { [TipsPopup.KeyName] = key, [TipsPopup.ParamName] = param };
        var tip = _scene.Open<TipsPopup>(TipsPopup.PopupName, map);
        Assert.Equal(shown, tip.text!.Content);
    }

    [Fact]
    public void The_network_notice_ignores_taps_for_a_second_then_closes_on_one()
    {
        var popup = _scene.Open<NetworkErrorPopup>(NetworkErrorPopup.PopupName);
        var mask = popup._cgMask!.GameObject.RectTransform!;

        _scene.Run(0.5);
        _scene.Tap(mask);
        // The wait has two jobs. It passes the one-second limit, and it is long enough for a hide
        // to finish, so an early tap that had wrongly counted would show here as a missing popup.
        _scene.Run(0.6);
        Assert.True(_scene.UI.HasPopup(NetworkErrorPopup.PopupName), "a tap in the first second does nothing");

        _scene.Tap(mask);
        _scene.Run(0.3);
        Assert.True(_scene.UI.HasPopup(NetworkErrorPopup.PopupName), "the hide animation still plays");
        _scene.Run(0.3);
        Assert.False(_scene.UI.HasPopup(NetworkErrorPopup.PopupName));
    }

    [Fact]
    public void The_rate_popup_can_be_closed_only_after_two_seconds()
    {
        var popup = _scene.Open<RatePopup>(RatePopup.PopupName);
        var close = popup._closeButton!.GameObject.RectTransform!;

        _scene.Run(1.5);
        _scene.Tap(close);
        // Brings the total to 2.1 s, past the limit, and also leaves the early tap enough time to
        // have closed the popup if it had been accepted.
        _scene.Run(0.6);
        Assert.True(_scene.UI.HasPopup(RatePopup.PopupName), "the close button is still grey");

        _scene.Tap(close);
        _scene.Run(0.6);
        Assert.False(_scene.UI.HasPopup(RatePopup.PopupName));
    }

    [Fact]
    public void Rating_shows_the_store_view_and_closes()
    {
        int shown = 0;
        var before = RatePopup.ShowRatingsView;
        // The hook is a static delegate, so the counter stands in for the store view and the
        // finally block puts the previous one back for later tests.
        RatePopup.ShowRatingsView = () => shown++;
        try
        {
            var popup = _scene.Open<RatePopup>(RatePopup.PopupName);
            _scene.Tap((Kestrel.Engine.RectTransform)popup.Transform.Find("Mask/Panel/Rate")!);
            _scene.Run(0.6);
            Assert.Equal(1, shown);
            Assert.False(_scene.UI.HasPopup(RatePopup.PopupName));
        }
        finally
        {
            RatePopup.ShowRatingsView = before;
        }
    }

    [Fact]
    public void Without_an_animator_close_is_immediate_and_calls_back_in_the_same_call()
    {
        _scene.Register("Popup/Counting", CountingPopup.Template(animated: false));
        var popup = _scene.Open<CountingPopup>("Counting");
        bool closed = false;
        // No frame is stepped between this call and the assertions, so the callback and the
        // removal must both happen inside Close.
        popup.Close(true, () => closed = true);
        Assert.True(closed);
        Assert.False(_scene.UI.HasPopup("Counting"));
    }

    [Fact]
    public void With_an_animator_close_waits_half_a_second_of_real_time_and_the_button_stays_dead()
    {
        _scene.Register("Popup/Counting", CountingPopup.Template(animated: true));
        var popup = _scene.Open<CountingPopup>("Counting");
        var button = popup.closeBtn!.GameObject.RectTransform!;
        _scene.Run(0.35); // past the fade-in

        _scene.Tap(button);
        Assert.Equal(1, popup.CloseClicks);
        Assert.False(popup.closeBtn.Interactable);

        // The second tap falls about 0.2 s into the hide, while the button is off, so it must
        // neither be counted nor restart the wait.
        _scene.Run(0.2);
        _scene.Tap(button);
        Assert.Equal(1, popup.CloseClicks);
        Assert.Equal("Hide", popup.Animator!.CurrentStateName);
        Assert.True(_scene.UI.HasPopup("Counting"), "kept for the hide animation");

        // With the two taps' own frames this makes 1 + 12 + 1 + 18 = 32 frames since the first
        // tap, or 0.53 s, just over the half second.
        _scene.Run(0.3);
        Assert.False(_scene.UI.HasPopup("Counting"), "closed 0.5 s after the first tap");
    }

    [Fact]
    public void A_reopened_popup_has_its_close_button_back_and_is_bound_once()
    {
        _scene.Register("Popup/Counting", CountingPopup.Template(animated: false));
        var popup = _scene.Open<CountingPopup>("Counting");
        _scene.Tap(popup.closeBtn!.GameObject.RectTransform!);
        Assert.False(_scene.UI.HasPopup("Counting"));

        var again = _scene.Open<CountingPopup>("Counting");
        Assert.Same(popup, again); // the form manager reuses the closed instance
        Assert.True(again.closeBtn!.Interactable);
        _scene.Run(0.1);
        _scene.Tap(again.closeBtn.GameObject.RectTransform!);
        // One press per opening gives two. If reopening bound the handler again, the second press
        // would count twice and make it three.
        Assert.Equal(2, again.CloseClicks);
    }

    [Fact]
    public void Popup_and_guide_operations_act_only_on_open_forms()
    {
        // A guide opened as "First" is registered under the popup folder's Guide path, yet asking
        // for it as a popup must find nothing.
        _scene.Register("Popup/Guide/First", CountingPopup.Template(animated: false));
        _scene.UI.ClosePopup(RatePopup.PopupName); // nothing open: nothing happens
        Assert.Null(_scene.UI.GetPopup(RatePopup.PopupName));
        Assert.False(_scene.UI.HasGuide("First"));

        Assert.NotNull(_scene.UI.OpenGuide("First", null));
        _scene.Run(0.1);
        Assert.True(_scene.UI.HasGuide("First"));
        Assert.False(_scene.UI.HasPopup("Guide/First"), "guides live in their own group");
        _scene.UI.CloseGuide("First");
        Assert.False(_scene.UI.HasGuide("First"));

        _scene.Open<TipsPopup>(TipsPopup.PopupName, "UI/Chat/Copied");
        _scene.UI.ClosePopups(TipsPopup.PopupName);
        Assert.Equal(0, _scene.UI.GetPopupCount());
    }

    [Fact]
    public void A_delayed_close_counts_real_time_or_game_time_as_asked()
    {
        var tip = _scene.Open<TipsPopup>(TipsPopup.PopupName, "UI/Chat/Copied");
        // The tip's own sequence would close it after its stay, which would hide whether the
        // delayed close worked.
        tip.mySequence!.Kill(); // keep the tip from closing itself
        // With the time scale at 0, a delay of 0.2 s in game time makes no headway, however many
        // frames are stepped.
        tip.Close(0.2f, true, ignoreTime: false);
        _scene.Run(0.5);
        Assert.True(_scene.UI.HasPopup(TipsPopup.PopupName), "game time is stopped");

        tip.CloseUnscaledTime(0.2f, true);
        // 15 frames against a delay of 12, now counted in real time.
        _scene.Run(0.25);
        Assert.False(_scene.UI.HasPopup(TipsPopup.PopupName));
    }
}
