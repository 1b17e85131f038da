/*
 * Checks what the form base classes do for a form opened through the form manager: canvas sorting,
 * fading in and out, and stretching over the group. The Form helper builds a small template around
 * a chosen logic class, a test registers it under an asset name and opens it, and frames are
 * stepped until it has loaded. The sample classes are empty, so whatever is observed comes from
 * their bases.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.UI;

namespace Kestrel.Game.Tests.ui;

internal sealed class SampleView : BaseView
{
}

internal sealed class SamplePopup : BasePopup
{
}

internal sealed class SamplePlainForm : PlainForm
{
}

public sealed class FormBaseTests : IDisposable
{
    /// <summary>
    /// These three values differ, so a term left out or added twice changes the expected sort
    /// order.
    /// </summary>
    private const int GroupDepth = 7;
    private const int Authored = 3;
    private const int NestedOffset = 2;

    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A form root authored at sort order 3 with a nested canvas 2 above it.</summary>
    private static ObjectTemplate Form<T>(bool fadeIn = true) where T : Kestrel.Framework.UI.UIFormLogic, new() => new(typeof(T).Name, root =>
    {
        root.AddComponent<Canvas>().SortingOrder = Authored;
        var logic = root.AddComponent<T>();
        // The fade switch is set just for screens; for the other kinds the fadeIn argument has no
        // effect.
        if (logic is BaseView view)
        {
            view.IsFadeIn = fadeIn;
        }

        var nested = GameObject.CreateUI("Nested", root.Transform);
        nested.AddComponent<Canvas>().SortingOrder = Authored + NestedOffset;
        nested.SetActive(false); // inactive canvases are re-sorted too
    });

    public static TheoryData<string, int> Kinds => new()
    {
        { nameof(SampleView), BaseView.DepthFactor },
        { nameof(SamplePopup), BasePopup.DepthFactor },
        { nameof(SamplePlainForm), PlainForm.DepthFactor },
    };

    /// <summary>
    /// A form at depth 1 must get 7 + factor + 3 on its root canvas, and its nested canvas 2 more,
    /// so the authored gap between them survives the reorder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reorder_puts_the_root_at_group_depth_plus_factor_times_depth_plus_authored(string kind, int factor)
    {
        var template = kind switch
        {
            nameof(SampleView) => Form<SampleView>(),
            nameof(SamplePopup) => Form<SamplePopup>(),
            _ => Form<SamplePlainForm>(),
        };
        // The same template goes under two names because a form that is loading or open is refused
        // a second time.
        _scene.Register("Test/A", template);
        _scene.Register("Test/B", template);
        _scene.UI.AddUIGroup("Test", GroupDepth);

        Assert.NotNull(_scene.UI.OpenUI("Test/A", "Test", false, false, null));
        Assert.NotNull(_scene.UI.OpenUI("Test/B", "Test", false, false, null));
        Assert.Null(_scene.UI.OpenUI("Test/B", "Test", false, false, null)); // loading already: refused
        _scene.Run(0.1);
        Assert.Null(_scene.UI.OpenUI("Test/B", "Test", false, false, null)); // open already: refused

        var bottom = _scene.UI.GetUIForm("Test/A", "Test")!;
        var top = _scene.UI.GetUIForm("Test/B", "Test")!;
        foreach (var form in new[] { bottom, top })
        {
            int expected = GroupDepth + (form.DepthInUIGroup * factor) + Authored;
            Assert.Equal(expected, form.GameObject.GetComponent<Canvas>()!.SortingOrder);
            var nested = form.Transform.Find("Nested")!.GameObject.GetComponent<Canvas>()!;
            Assert.Equal(expected + NestedOffset, nested.SortingOrder);
        }

        // Depth counts from 1, and the form opened later lies on top.
        Assert.Equal(2, top.DepthInUIGroup);
        Assert.Equal(1, bottom.DepthInUIGroup);
    }

    [Theory]
    [InlineData(true, 0f, 0.2f)] // the fade has run at most a frame
    [InlineData(false, 1f, 1f)]
    public void A_screen_fades_in_unless_its_template_says_not(bool fadeIn, float lowest, float highest)
    {
        Time.TimeScale = 1f; // screens fade in game time
        _scene.Register("Test/View", Form<SampleView>(fadeIn));
        _scene.UI.OpenUI("Test/View", "Default", false, false, null);
        var view = (SampleView)_scene.UI.GetUIForm("Test/View", "Default")?.Logic!;
        // Loading takes some frames, so the form is polled one step at a time. Stopping at the
        // first frame it exists catches the alpha before the fade has got far.
        for (int i = 0; i < 10 && view is null; i++)
        {
            _scene.Step();
            view = (SampleView)_scene.UI.GetUIForm("Test/View", "Default")?.Logic!;
        }

        Assert.InRange(view.CanvasGroup.Alpha, lowest, highest);
        _scene.Run(0.35);
        Assert.Equal(1f, view.CanvasGroup.Alpha, 3);

        // After 0.15 s the fade-out is midway and the form is still held; by 0.4 s in all it must
        // be gone.
        view.Close(false);
        _scene.Run(0.15);
        Assert.InRange(view.CanvasGroup.Alpha, 0.2f, 0.8f);
        Assert.True(_scene.UI.HasUIForm("Test/View", "Default"));
        _scene.Run(0.25);
        Assert.False(_scene.UI.HasUIForm("Test/View", "Default"));
    }

    [Fact]
    public void The_root_is_stretched_over_its_group()
    {
        _scene.Register("Test/Plain", Form<SamplePlainForm>());
        _scene.UI.OpenUI("Test/Plain", "Default", false, false, null);
        _scene.Run(0.1);
        var rt = _scene.UI.GetUIForm("Test/Plain", "Default")!.GameObject.RectTransform!;
        // Anchors at opposite corners with no size delta make the rectangle exactly as large as
        // its parent.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(Vector2.Zero, rt.SizeDelta);
    }
}
