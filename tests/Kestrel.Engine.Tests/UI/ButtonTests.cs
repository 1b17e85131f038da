/*
 * Checks when a button accepts a click and how its selection state becomes a tint on its image.
 * The constructor builds a panel with a canvas group, puts the button and its image under it, and
 * runs one short frame. Tests then change flags or call the pointer methods directly, without an
 * event system, and step the world so that fades can advance. The draw colour is checked as the
 * image's own colour combined with tint, material and group alpha.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly World _world = new();
    private readonly CanvasGroup _group;
    private readonly Image _image;
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        var panel = GameObject.CreateUI("Panel");
        _group = panel.AddComponent<CanvasGroup>();
        var go = GameObject.CreateUI("SendBtn", panel.Transform);
        _image = go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        // Counts into a field, so a test can compare the total after several calls.
        _button.OnClick.AddListener(() => _clicks++);
        _world.Step(0.016);
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int count, double seconds = 0.05)
    {
        for (int i = 0; i < count; i++)
        {
            _world.Step(seconds);
        }
    }

    [Theory]
    [InlineData(true, true, true, true, 1)]
    [InlineData(false, true, true, true, 0)]
    [InlineData(true, false, true, true, 0)]
    [InlineData(true, true, false, true, 0)]
    [InlineData(true, true, true, false, 0)]
    public void Press_clicks_only_when_active_enabled_and_interactable_through_parent_groups(
        bool interactable, bool groupInteractable, bool active, bool enabled, int expectedClicks)
    {
        _button.Interactable = interactable;
        _group.Interactable = groupInteractable;
        _button.GameObject.SetActive(active);
        _button.Enabled = enabled;

        // Both ways of clicking must obey the same conditions, hence twice the expected count
        // below.
        _button.Press();
        _button.OnPointerClick();

        Assert.Equal(expectedClicks * 2, _clicks);
        // IsInteractable looks only at the button's flag and its groups. An inactive or disabled
        // button can still report true here while refusing the click.
        Assert.Equal(interactable && groupInteractable, _button.IsInteractable());
    }

    [Fact]
    public void A_group_that_ignores_its_parents_lets_a_button_click_under_a_locked_panel()
    {
        _group.Interactable = false;
        // The button's own group is interactable and stops the search upwards, so the panel's
        // locked group is not consulted.
        var own = _button.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;

        _button.Press();

        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Each row replays space-separated steps from Normal. In "enter down off" the pointer is still
    /// inside and pressed, yet Disabled wins over both Pressed and Highlighted.
    /// </summary>
    public static TheoryData<string, SelectionState> PointerSequences => new()
    {
        { "", SelectionState.Normal },
        { "enter", SelectionState.Highlighted },
        { "enter down", SelectionState.Pressed },
        { "enter down up", SelectionState.Highlighted },
        { "enter down up exit", SelectionState.Normal },
        { "select", SelectionState.Selected },
        { "enter down off", SelectionState.Disabled },
        { "groupoff", SelectionState.Disabled },
    };

    [Theory]
    [MemberData(nameof(PointerSequences))]
    public void Each_selection_state_fades_its_tint_onto_the_target_graphic(string steps, SelectionState expected)
    {
        // A colour other than white shows that the tint is multiplied in and does not replace the
        // image's own colour.
        _image.Color = new Color(1f, 0.5f, 0.5f, 1f);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "enter": _button.OnPointerEnter(); break;
                case "exit": _button.OnPointerExit(); break;
                case "down": _button.OnPointerDown(); break;
                case "up": _button.OnPointerUp(); break;
                case "select": _button.OnSelect(); break;
                case "off": _button.Interactable = false; break;
                case "groupoff": _group.Interactable = false; break; // nobody reports this one: the button notices
            }
        }

        // Four frames make 0.2 s, longer than the default 0.1 s fade, so the tint has settled.
        // They also give the button a chance to notice a change made on its group.
        Frames(4);

        Assert.Equal(expected, _button.CurrentSelectionState);
        var tint = ColorBlock.Default.For(expected);
        Assert.True(_image.TintColor.ApproximatelyEquals(tint), $"{_image.TintColor} for {expected}");
        Assert.True(_image.GetDrawColor().ApproximatelyEquals(new Color(1f, 0.5f, 0.5f, 1f) * tint));
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_in_real_time()
    {
        _world.Clock.TimeScale = 0f; // a paused game still shows press feedback
        var pressed = ColorBlock.Default.PressedColor;

        _button.OnPointerDown();
        // Pressing only starts the fade. The tint is still white until a frame passes.
        Assert.Equal(Color.White, _image.TintColor);

        Frames(1, 0.05);
        // One 0.05 s frame is half of the 0.1 s fade, hence the halfway blend between white and
        // the pressed colour.
        Assert.True(_image.TintColor.ApproximatelyEquals(Color.Lerp(Color.White, pressed, 0.5f), 1e-3f), _image.TintColor.ToString());
        Assert.True(_image.IsFading);

        Frames(1, 0.05);
        Assert.True(_image.TintColor.ApproximatelyEquals(pressed));
        Assert.False(_image.IsFading);
    }

    [Fact]
    public void Without_a_transition_the_graphic_keeps_its_own_colour()
    {
        _button.Transition = SelectableTransition.None;

        _button.OnPointerEnter();
        _button.OnPointerDown();
        Frames(4);

        // The state is tracked even with no transition; only the tint is left alone.
        Assert.Equal(SelectionState.Pressed, _button.CurrentSelectionState);
        Assert.Equal(Color.White, _image.TintColor);

        // Switching back to ColorTint applies the current state's tint at once, with no frame
        // stepped in between.
        _button.Transition = SelectableTransition.ColorTint;
        Assert.True(_image.TintColor.ApproximatelyEquals(ColorBlock.Default.PressedColor));
    }

    [Fact]
    public void Grey_material_and_group_alpha_reach_the_draw_colour()
    {
        _button.Transition = SelectableTransition.None;
        _image.Color = Color.FromHex("#E0A84F");
        _image.Material = Material.Grey;
        _group.Alpha = 0.5f;

        var drawn = _image.GetDrawColor();

        // The luminance of this amber is about 0.685, so each channel becomes about 0.411. The
        // group's alpha of 0.5 goes into the alpha channel alone.
        float grey = Color.FromHex("#E0A84F").Luminance * 0.6f;
        Assert.True(drawn.ApproximatelyEquals(new Color(grey, grey, grey, 0.5f)), drawn.ToString());
    }
}
