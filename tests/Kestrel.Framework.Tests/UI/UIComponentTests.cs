/*
 * Takes forms through UIComponent from loading to closing and reuse, and checks callback order,
 * depths, pausing, groups and announced events. The constructor registers templates A, B and C,
 * whose RecordingForm logics share _log, and subscribes handlers that write events into _bus. The
 * two lists fill at different times: _log is written as each callback runs, often inside the call
 * under test, while _bus stays behind until a later frame delivers the queued events. Tests
 * therefore step the world before reading _bus, and clear _log to look at one action alone.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Framework.Resource;
using Kestrel.Framework.UI;

namespace Kestrel.Framework.Tests.UI;

public sealed class UIComponentTests : IDisposable
{
    private const string A = "Assets/Project/UI/UIPrefabs/A.prefab";
    private const string B = "Assets/Project/UI/UIPrefabs/B.prefab";
    private const string C = "Assets/Project/UI/UIPrefabs/C.prefab";

    private readonly World _world = new();
    private readonly EventComponent _events;
    private readonly ResourceComponent _resource;
    private readonly UIComponent _ui;
    private readonly List<string> _log = new();
    private readonly List<string> _bus = new();

    public UIComponentTests()
    {
        var host = new GameObject("Framework");
        _events = host.AddComponent<EventComponent>();
        _resource = host.AddComponent<ResourceComponent>();
        _ui = host.AddComponent<UIComponent>();
        foreach (var (path, name) in new[] { (A, "A"), (B, "B"), (C, "C") })
        {
            // The lambda runs for each instance made from the template, so callbacks of different
            // forms land in one list in the order they happened.
            _resource.RegisterTemplate(path, new ObjectTemplate(name, go => go.AddComponent<RecordingForm>().Log = _log));
        }

        // This template adds no form logic, so it can be loaded but not opened as a form.
        _resource.RegisterTemplate("Assets/Project/UI/UIPrefabs/NoLogic.prefab", new ObjectTemplate("NoLogic", _ => { }));
        // The group depth of 100 is the first number in the depth pairs checked below.
        _ui.AddUIGroup("Default", 100);
        _events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (OpenUIFormSuccessEventArgs)e;
            _bus.Add($"opened {s.SerialId} {s.UIForm!.UIFormAssetName} in {s.UIGroup!.Name} ({s.UserData})");
        });
        _events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) =>
        {
            var f = (OpenUIFormFailureEventArgs)e;
            // Only the presence of an error message is recorded, as True, so its wording can
            // change freely.
            _bus.Add($"failed {f.SerialId} {f.UIFormAssetName} in {f.UIGroupName} ({f.UserData}) {f.ErrorMessage.Length > 0}");
        });
        _events.Subscribe(CloseUIFormCompleteEventArgs.EventId, (_, e) =>
        {
            var c = (CloseUIFormCompleteEventArgs)e;
            _bus.Add($"closed {c.SerialId} {c.UIFormAssetName} in {c.UIGroup!.Name} ({c.UserData})");
        });
    }

    public void Dispose() => _world.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _world.Step(1.0 / 60);
        }
    }

    /// <summary>
    /// Opens a form in the Default group and steps the one frame a registered template needs to
    /// load. The success event is still queued on return. Throws if the form is not there, so tests
    /// do not go on with a null.
    /// </summary>
    private UIForm Open(string asset, bool pauseCovered = false, object? userData = null)
    {
        int serial = _ui.OpenUIForm(asset, "Default", 50, pauseCovered, userData);
        Step();
        return _ui.GetUIForm(serial) ?? throw new InvalidOperationException("form did not open");
    }

    /// <summary>
    /// Reads the depth the form was last told, not the one the group keeps, so it also shows that
    /// the callback ran.
    /// </summary>
    private static (int, int) Depth(UIForm f) => ((RecordingForm)f.Logic).LastDepth;

    [Fact]
    public void Opening_loads_in_a_later_frame_then_inits_opens_and_announces_with_the_user_data()
    {
        int serial = _ui.OpenUIForm(A, "Default", 50, false, "vo");

        // Until a frame runs, the request is known only as loading, by serial and by asset, and no
        // callback has been made.
        Assert.True(_ui.IsLoadingUIForm(serial));
        Assert.True(_ui.IsLoadingUIForm(A));
        Assert.False(_ui.HasUIForm(serial));
        Assert.Empty(_log);

        Step();
        Assert.False(_ui.IsLoadingUIForm(serial));
        var form = _ui.GetUIForm(serial)!;
        Assert.Equal(["A:init(vo)", "A:open(vo)"], _log);
        Assert.Same(form, _ui.GetUIForm(A));
        Assert.Same(_ui.GetUIGroup("Default"), form.UIGroup);
        Assert.Equal(A, form.UIFormAssetName);
        Assert.True(form.Logic.Available && form.Logic.Visible);
        Assert.Same(_ui.GetUIGroup("Default")!.CurrentUIForm, form);
        Assert.Equal("Default", form.Transform.Parent!.Name);

        Step(); // the bus delivers queued events early in the next frame
        Assert.Equal([$"opened {serial} {A} in Default (vo)"], _bus);
    }

    [Fact]
    public void The_same_asset_opened_twice_gives_two_instances()
    {
        // Both requests come before a frame is stepped, so the second arrives while the first is
        // still loading and must not be merged with it.
        int first = _ui.OpenUIForm(A, "Default");
        int second = _ui.OpenUIForm(A, "Default");
        Step();

        Assert.True(second > first);
        var forms = _ui.GetUIForms(A);
        Assert.Equal(2, forms.Length);
        Assert.NotSame(forms[0].GameObject, forms[1].GameObject);
        Assert.Equal(2, _ui.GetUIGroup("Default")!.UIFormCount);
        Assert.All(forms, f => Assert.Equal(1, ((RecordingForm)f.Logic).InitCount));
    }

    [Fact]
    public void A_closed_instance_is_hidden_and_reused_by_the_next_open_without_init()
    {
        var form = Open(A, userData: "first");
        var logic = (RecordingForm)form.Logic;
        _log.Clear();

        // Closing takes effect inside the call: the callback has run and the object is hidden at
        // once. Only the closed event waits for a frame.
        _ui.CloseUIForm(form.SerialId, "bye");
        Assert.Contains("A:close(bye)", _log);
        Assert.False(form.GameObject.ActiveSelf);
        Assert.False(logic.Available);
        Assert.False(_ui.HasUIForm(A));
        Step();
        Assert.Contains($"closed {form.SerialId} {A} in Default (bye)", _bus);

        _log.Clear();
        int again = _ui.OpenUIForm(A, "Default", 50, false, "second");
        // No step is needed here, unlike for a first open, because the kept instance has nothing
        // to load.
        var reopened = _ui.GetUIForm(again);

        Assert.Same(form, reopened);
        // The same form object takes the new serial, so code holding a form must not assume that
        // its SerialId stays the same.
        Assert.Equal(again, form.SerialId);
        Assert.Equal(1, logic.InitCount);
        Assert.Equal(["A:open(second)"], _log);
        Assert.True(form.GameObject.ActiveSelf);
        Step();
        Assert.Contains($"opened {again} {A} in Default (second)", _bus);
    }

    [Fact]
    public void Depths_follow_the_group_order_newest_on_top_and_are_renumbered_after_a_close()
    {
        var a = Open(A);
        var b = Open(B);
        var c = Open(C);

        // Depth in the group counts from 1 at the bottom, while GetAllUIForms lists from the top
        // down.
        Assert.Equal((100, 1), Depth(a));
        Assert.Equal((100, 2), Depth(b));
        Assert.Equal((100, 3), Depth(c));
        Assert.Equal([c, b, a], _ui.GetUIGroup("Default")!.GetAllUIForms());

        // Removing B from the middle moves C from 3 to 2, so no gap is left.
        _ui.CloseUIForm(b);

        Assert.Equal((100, 1), Depth(a));
        Assert.Equal((100, 2), Depth(c));
        Assert.Equal(2, c.DepthInUIGroup);
        Assert.Equal([c, a], _ui.GetUIGroup("Default")!.GetAllUIForms());

        // Refocusing moves A to the top without reopening it, so A and C swap depths 1 and 2.
        _ui.RefocusUIForm(a, "back");
        Assert.Equal((100, 2), Depth(a));
        Assert.Equal((100, 1), Depth(c));
        Assert.Contains("A:refocus(back)", _log);
        Assert.Same(a, _ui.GetUIGroup("Default")!.CurrentUIForm);

        // A new group depth reaches the open forms at once and leaves their place in the group as
        // it was.
        _ui.GetUIGroup("Default")!.Depth = 200;
        Assert.Equal((200, 2), Depth(a));
    }

    [Fact]
    public void Covered_forms_are_covered_and_paused_only_below_a_form_that_asks_and_come_back_as_they_are_uncovered()
    {
        var a = Open(A);
        _log.Clear();

        var b = Open(B, pauseCovered: true);
        // The new form is opened before the one below hears of it, and A is covered first and
        // paused second.
        Assert.Equal(["B:init()", "B:open()", "A:cover", "A:pause"], _log);
        Assert.False(a.Logic.Visible); // a paused form is hidden

        _log.Clear();
        var c = Open(C);
        Assert.Equal(["C:init()", "C:open()", "B:cover"], _log); // B is covered but not paused; A stays paused

        _log.Clear();
        _ui.CloseUIForm(c);
        // The closing form itself gets cover and pause before close. B was covered but not paused,
        // so it is revealed without a resume.
        Assert.Equal(["C:cover", "C:pause", "C:close()", "B:reveal"], _log);

        _log.Clear();
        _ui.CloseUIForm(b);
        // A comes back in the reverse order of its way down: resume first, then reveal.
        Assert.Equal(["B:cover", "B:pause", "B:close()", "A:resume", "A:reveal"], _log);
        Assert.True(a.Logic.Visible);
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_a_group_pauses_every_form_and_unpausing_brings_them_back()
    {
        var a = Open(A);
        var b = Open(B);
        _log.Clear();

        _ui.GetUIGroup("Default")!.Pause = true;
        // The calls run from the top form down. A was already covered by B, so it only gets the
        // pause.
        Assert.Equal(["B:cover", "B:pause", "A:pause"], _log);

        _log.Clear();
        _ui.GetUIGroup("Default")!.Pause = false;
        // Unpausing also runs from the top down; A stays covered by B, so it resumes without a
        // reveal.
        Assert.Equal(["B:resume", "B:reveal", "A:resume"], _log);
        Assert.True(a.Logic.Visible && b.Logic.Visible);
    }

    [Fact]
    public void Closing_a_form_that_is_still_loading_cancels_it()
    {
        int serial = _ui.OpenUIForm(A, "Default", "vo");
        // The form does not exist yet, so closing by serial drops the request; no close callback
        // or closed event follows.
        _ui.CloseUIForm(serial);

        Assert.False(_ui.IsLoadingUIForm(serial));
        // Three frames give a load that was not cancelled time to open the form and be noticed.
        Step(3);
        Assert.Empty(_log);
        Assert.Empty(_bus);
        Assert.False(_ui.HasUIForm(serial));
        Assert.Equal(0, _ui.GetUIGroup("Default")!.UIFormCount);
    }

    /// <summary>
    /// Two ways to fail: no template or file behind the path, and a template that makes an object
    /// without form logic.
    /// </summary>
    [Theory]
    [InlineData("Assets/Project/UI/UIPrefabs/Missing.prefab")]
    [InlineData("Assets/Project/UI/UIPrefabs/NoLogic.prefab")]
    public void A_form_that_cannot_open_is_announced_as_a_failure(string asset)
    {
        int serial = _ui.OpenUIForm(asset, "Default", 50, false, "vo");
        // a path that is no template is looked for as a file, read off the main thread
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The loop ends quietly at the deadline, and the comparison after it then fails on the
        // empty list.
        while (_bus.Count == 0 && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }

        Assert.Equal([$"failed {serial} {asset} in Default (vo) True"], _bus);
        Assert.False(_ui.IsLoadingUIForm(serial));
        Assert.False(_ui.HasUIForm(serial));
    }

    /// <summary>
    /// Keeps the depths in the order given, so a test sees both the first one and later changes.
    /// </summary>
    private sealed class DepthRecordingHelper : UIGroupHelperBase
    {
        public List<int> Depths { get; } = new();

        public override void SetDepth(int depth) => Depths.Add(depth);
    }

    [Fact]
    public void Groups_get_a_stretched_root_under_the_UI_root_with_a_helper_told_their_depth()
    {
        // A name already in use is answered with false, not with an exception.
        Assert.False(_ui.AddUIGroup("Default", 5));
        Assert.True(_ui.AddUIGroup("Guide", 300));
        Assert.True(_ui.AddUIGroup("Popup", 200));

        var roots = _ui.InstanceRoot;
        // Guide is added before Popup, yet the children stand as 100, 200, 300: the roots are
        // sorted by depth, not by the order of adding.
        Assert.Equal(["Default", "Popup", "Guide"], Enumerable.Range(0, roots.ChildCount).Select(i => roots.GetChild(i).Name));
        var popupRoot = (RectTransform)roots.Find("Popup")!;
        // Anchors from zero to one with no offset and no size difference make the root fill its
        // parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (popupRoot.AnchorMin, popupRoot.AnchorMax, popupRoot.AnchoredPosition, popupRoot.SizeDelta));
        var helper = Assert.IsType<DefaultUIGroupHelper>(_ui.GetUIGroup("Popup")!.Helper);
        Assert.Equal(200, helper.Depth);

        // The type applies to groups added from here on. The new helper hears 7 when its group is
        // made and 9 when the depth changes.
        _ui.UIGroupHelperType = typeof(DepthRecordingHelper);
        _ui.AddUIGroup("Custom", 7);
        var custom = Assert.IsType<DepthRecordingHelper>(_ui.GetUIGroup("Custom")!.Helper);
        _ui.GetUIGroup("Custom")!.Depth = 9;
        Assert.Equal([7, 9], custom.Depths);

        // A type that is no group helper is refused on assignment, before a group is added with
        // it.
        Assert.Throws<ArgumentException>(() => _ui.UIGroupHelperType = typeof(RecordingForm));
        // An unknown group throws in the call itself, unlike a form that fails to load, which is
        // announced on the bus.
        Assert.Throws<ArgumentException>(() => _ui.OpenUIForm(A, "Nowhere"));
    }
}
