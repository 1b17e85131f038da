/*
 * Drives tweens and sequences through World.Step and checks values, callbacks and lifetime. Tweens
 * made with the static Tweens methods or the extension methods are run by the test's world, whose
 * Tweens.Count shows how many are still alive. A tween first moves in the step after it was made
 * and reads its start value then. Steps of 0.25 or 0.125 s are exact in binary, so many tests can
 * name the very frame in which something ends. Setting the clock's TimeScale to 0 separates real
 * time from game time.
 */
using System.Numerics;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static CanvasGroup NewGroup(string name = "Popup") => new GameObject(name, ui: true).AddComponent<CanvasGroup>();

    private void Steps(int frames, double dt)
    {
        for (int i = 0; i < frames; i++)
        {
            _world.Step(dt);
        }
    }

    /// <summary>
    /// The alpha goes from 1 to 0.2, so halfway it is 1 - 0.8 * 0.5 = 0.6. The end is reached in
    /// the fourth frame and a fifth runs past it, which shows that completion is not repeated.
    /// </summary>
    [Fact]
    public void Fade_is_at_its_start_then_midpoint_then_exactly_its_end_and_completes_once()
    {
        var cg = NewGroup();
        int completed = 0;
        var fade = cg.FadeTo(0.2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        Assert.Equal(1f, cg.Alpha); // nothing moves before the first frame
        _world.Step(0.25);
        _world.Step(0.25);
        Assert.Equal(0.6f, cg.Alpha, 5);
        Assert.True(fade.IsPlaying());
        Assert.Equal(0.5f, fade.Elapsed, 5);

        Steps(3, 0.25);
        // Compared without a tolerance: the last write must be the given end value, not one
        // interpolated close to it.
        Assert.Equal(0.2f, cg.Alpha); // bit for bit, however the frames fell
        Assert.Equal(1, completed);
        Assert.False(fade.IsActive());
        Assert.Equal(0, _world.Tweens.Count);

        Steps(2, 0.25);
        Assert.Equal(1, completed);
    }

    private sealed class FadeOnFirstUpdate : Behaviour
    {
        public Tween? Fade;

        protected override void Update()
        {
            // Makes the fade only once; later updates find it set and leave it alone.
            Fade ??= GetComponent<CanvasGroup>()!.FadeTo(0f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Tween_made_during_a_frame_starts_in_the_next_frame_from_the_value_it_finds_then()
    {
        var cg = NewGroup();
        var maker = cg.AddComponent<FadeOnFirstUpdate>();

        _world.Step(0.25);
        Assert.NotNull(maker.Fade);
        Assert.Equal(1f, cg.Alpha);

        cg.Alpha = 0.5f; // start value is read when the tween first runs
        _world.Step(0.25);
        // A quarter of the way from 0.5 to 0 is 0.375. A start value read at creation would give
        // 0.75 instead.
        Assert.Equal(0.375f, cg.Alpha, 5);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_out_quint_follows_its_curve()
    {
        float a = 0f, b = 0f;
        Tweens.To(() => a, v => a = v, 1f, 1f);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.OutQuint);

        _world.Step(0.25);
        _world.Step(0.25);
        // Halfway through, the default ease gives 1 - 0.5² = 0.75, while the quint one is already
        // at 1 - 0.5⁵ = 0.96875.
        Assert.Equal(0.75f, a, 5);
        Assert.Equal(1f - MathF.Pow(0.5f, 5), b, 5);
    }

    /// <summary>
    /// Takes the cases from the enum itself, so an ease added later is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_in_between(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float prev = 0f;
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            // The previous value is the lower bound, so a curve that falls back at any of the
            // sampled points fails, as does one that rises above 1.
            Assert.InRange(v, prev, 1f); // none of ours overshoots or turns back
            prev = v;
        }
    }

    /// <summary>
    /// The points follow from the powers: OutQuint at 0.3 is 1 - 0.7⁵ = 0.83193, InOutQuad at 0.75
    /// is 1 - 2 * 0.25² = 0.875, and InOutQuint at 0.25 is 16 * 0.25⁵ = 0.015625.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuint, 0.3f, 0.83193f)]
    [InlineData(Ease.OutQuad, 0.3f, 0.51f)]
    [InlineData(Ease.InQuad, 0.3f, 0.09f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    public void Eases_match_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Real_time_tween_completes_while_time_scale_is_0_and_a_game_time_one_stays()
    {
        _world.Clock.TimeScale = 0f;
        var popup = NewGroup("Popup");
        var page = NewGroup("Page");
        popup.Alpha = 0f;
        page.Alpha = 0f;
        bool shown = false;
        // SetUpdate(true) puts the tween on real time; the page's fade below lacks it and stands
        // still with the clock.
        popup.FadeTo(1f, 0.3f).SetUpdate(true).OnComplete(() => shown = true);
        var slow = page.FadeTo(1f, 0.3f);

        // Four frames make 0.4 s, one more than the fade needs, so the result does not hang on how
        // three times 0.1 rounds.
        Steps(4, 0.1);
        Assert.True(shown);
        Assert.Equal(1f, popup.Alpha);
        Assert.Equal(0f, page.Alpha);
        // A tween held up by the time scale still counts as playing, unlike one that was paused.
        Assert.True(slow.IsPlaying());
    }

    [Fact]
    public void Sequence_moves_then_waits_then_calls_back_then_completes()
    {
        var rt = GameObject.CreateUI("Tip").GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(5f, -100f);
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(rt.AnchorPosYTo(100f, 0.75f).SetEase(Ease.OutQuint).OnComplete(() => log.Add("moved")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("close"))
            .SetUpdate(true)
            .OnComplete(() => log.Add("done"));

        // The move's 0.75 s and the pause's 0.5 s add up; the callback takes no time.
        Assert.Equal(1.25f, seq.Duration);
        Assert.Equal(1, _world.Tweens.Count); // the move is driven by the sequence alone

        _world.Clock.TimeScale = 0f;
        // The appended move never had SetUpdate called on it, so it moves at a time scale of 0
        // only because its sequence runs on real time.
        Steps(2, 0.125);
        // 0.25 s is a third of the move's 0.75 s, which the ease turns into about 0.868 of the 200
        // units, so Y is near 73.7.
        Assert.Equal(-100f + (200f * (1f - MathF.Pow(1f - (1f / 3f), 5))), rt.AnchoredPosition.Y, 3);
        Assert.Equal(5f, rt.AnchoredPosition.X);

        Steps(4, 0.125);
        Assert.Equal(100f, rt.AnchoredPosition.Y);
        Assert.Equal(new[] { "moved" }, log);

        Steps(3, 0.125);
        Assert.Equal(new[] { "moved" }, log); // still in the pause at 1.125 s

        // Reaches 1.25 s exactly. The callback stands at the very end of the timeline and still
        // has to run, before the sequence's own completion.
        _world.Step(0.125);
        Assert.Equal(new[] { "moved", "close", "done" }, log);
        Assert.False(seq.IsActive());
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void Join_and_insert_play_alongside_the_timeline()
    {
        float a = 0f, b = 0f, c = 0f;
        // Join starts b together with a, the tween appended last, and Insert starts c at 0.5 s.
        // The sequence lasts until c ends at 1.5 s, longer than the appended part alone. After
        // 0.75 s a is at 0.75, b has been finished for a quarter second, and c is at 0.25.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear));

        Assert.Equal(1.5f, seq.Duration);
        Steps(3, 0.25);
        Assert.Equal((0.75f, 1f, 0.25f), (a, b, c));
        Steps(3, 0.25);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Endless_restart_sequence_bobs_from_the_same_base_and_pauses_where_it_stands()
    {
        var rt = GameObject.CreateUI("Arrow").GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(0f, 10f);
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(rt.AnchorPosYTo(40f, 0.5f))
            .Append(rt.AnchorPosYTo(10f, 0.5f))
            .AppendCallback(() => calls++)
            .SetLoops(-1);

        Steps(2, 0.25);
        // The first move ends exactly on this frame, so Y is at its peak.
        Assert.Equal(40f, rt.AnchoredPosition.Y);
        Steps(2, 0.25);
        Assert.Equal(10f, rt.AnchoredPosition.Y, 4);
        Assert.Equal(1, calls);

        // a frame that runs over the loop's end restarts from the base, not from where it was
        Steps(3, 0.25);
        // The time is now 1.75 + 0.3125 = 2.0625 s: two loops are over and the third is 0.0625 s
        // into its first move, an eighth of 0.5 s. Y must count from 10, giving about 17.03, and
        // the callback at the end of the skipped stretch must still have run.
        Steps(1, 0.3125);
        Assert.Equal(10f + (30f * Easing.Evaluate(Ease.OutQuad, 0.125f)), rt.AnchoredPosition.Y, 3);
        Assert.Equal(2, calls);
        Assert.Equal(2, seq.CompletedLoops);

        seq.Pause();
        float y = rt.AnchoredPosition.Y;
        Steps(5, 0.25);
        Assert.Equal(y, rt.AnchoredPosition.Y);
        seq.Play();
        Steps(20, 0.25);
        Assert.True(seq.IsActive());
        Assert.InRange(rt.AnchoredPosition.Y, 10f, 40f);
        // Five more seconds of play bring the sequence to 7.0625 s, so seven loops have ended; the
        // paused frames added nothing.
        Assert.Equal(7, calls);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.25f, false)]
    [InlineData(LoopType.Yoyo, 0.75f, false)]
    [InlineData(LoopType.Restart, 0.25f, true)]
    [InlineData(LoopType.Yoyo, 0.75f, true)]
    public void Looping_tween_restarts_or_plays_back(LoopType type, float expectedInSecondLoop, bool inSequence)
    {
        float x = 0f;
        int completed = 0;
        var value = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        // With inSequence the loops are set on the sequence around the tween, which must give the
        // same values as looping the tween itself.
        Tween t = inSequence ? Tweens.Sequence().Append(value) : value;
        t.SetLoops(2, type).OnComplete(() => completed++);

        Steps(5, 0.25);
        // At 1.25 s the second loop is a quarter done: a restart has climbed again to 0.25, and a
        // yoyo has come down from 1 to 0.75. No completion is reported between loops.
        Assert.Equal(expectedInSecondLoop, x, 5);
        Assert.Equal(0, completed);
        Steps(3, 0.25);
        // The yoyo's second loop ends where the first one began, so its final value is 0 and not
        // the target.
        Assert.Equal(type == LoopType.Yoyo ? 0f : 1f, x);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Spinner_turns_beyond_360_forever()
    {
        var t = new GameObject("Spinner").Transform;
        // FastBeyond360 keeps the full turn. In the default mode -360 is the same orientation as 0
        // and the object would not move, as the next test shows.
        t.LocalRotateTo(new Vector3(0f, 0f, -360f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

        Steps(2, 0.25);
        Assert.Equal(-180f, t.LocalEulerAngles.Z, 3);
        Steps(1, 0.25);
        Assert.Equal(-270f, t.LocalEulerAngles.Z, 3);
        Steps(2, 0.25);
        // 1.25 s is a quarter into the second turn. The 400 further frames add 100 whole turns, so
        // the angle must come out the same again.
        Assert.Equal(-90f, t.LocalEulerAngles.Z, 3);
        Steps(400, 0.25);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(-90f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_and_ends_on_the_given_angles()
    {
        var t = new GameObject("Needle").Transform;
        t.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        t.LocalRotateTo(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        var u = new GameObject("Still").Transform;
        u.LocalRotateTo(new Vector3(0f, 0f, -360f), 1f).SetEase(Ease.Linear); // the same orientation: no turn

        Steps(2, 0.25);
        // From 350 the short way to 10 is 20 degrees forward, so halfway the angle is 360, not the
        // 180 of the long way back.
        Assert.Equal(360f, t.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, u.LocalEulerAngles.Z, 3);
        Steps(2, 0.25);
        // The turn itself would end at 370; the last write must put in the angles that were asked
        // for.
        Assert.Equal(new Vector3(0f, 0f, 10f), t.LocalEulerAngles);
    }

    [Fact]
    public void Kill_by_target_stops_only_its_tweens_and_can_complete_them()
    {
        var cg = NewGroup();
        var other = NewGroup("Other");
        var killed = new List<string>();
        var completed = new List<string>();
        cg.FadeTo(0f, 1f).OnKill(() => killed.Add("fade"));
        cg.FadeTo(0.5f, 2f).SetDelay(1f).OnKill(() => killed.Add("delayed"));
        var keeps = other.FadeTo(0f, 1f).OnComplete(() => completed.Add("other"));

        _world.Step(0.25);
        float mid = cg.Alpha;
        Assert.True(Tweens.IsTweening(cg));
        // The count includes the fade that is still waiting out its delay.
        Assert.Equal(2, cg.KillTweens());
        Assert.Equal(new[] { "fade", "delayed" }, killed);
        Assert.False(Tweens.IsTweening(cg));
        Assert.Equal(0, Tweens.Kill(cg));

        _world.Step(0.25);
        // The killed fade stays where it was; it neither jumps to its end nor returns to its
        // start.
        Assert.Equal(mid, cg.Alpha);
        Assert.True(keeps.IsPlaying());

        // With complete set, the end value is written and OnComplete runs before the tween goes,
        // although only half its time has passed.
        Assert.Equal(1, Tweens.Kill(other, complete: true));
        Assert.Equal(0f, other.Alpha);
        Assert.Equal(new[] { "other" }, completed);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void Pause_keeps_the_elapsed_time_and_play_goes_on_from_it()
    {
        float x = 0f;
        var t = Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);

        Steps(2, 0.25);
        t.Pause();
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        // These paused frames would take the tween past its end if they counted.
        Steps(3, 0.25);
        Assert.Equal(0.5f, t.Elapsed);
        Assert.Equal(0.5f, x);

        t.Play();
        _world.Step(0.25);
        Assert.Equal(0.75f, t.Elapsed);
        Assert.Equal(0.75f, x, 5);
    }

    [Fact]
    public void Delay_holds_the_value_and_reads_the_start_when_it_ends()
    {
        float x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        _world.Step(0.25);
        Assert.Equal(0f, x);
        // Changed while the delay still runs, so the tween must start from 2 and not from 0.
        x = 2f;
        _world.Step(0.25); // the delay ends exactly in this frame
        Assert.Equal(2f, x);
        _world.Step(0.25);
        // A quarter of the way from 2 to 10 is 4; a start read at creation would give 2.5.
        Assert.Equal(4f, x, 4);
    }

    [Fact]
    public void Delayed_call_runs_once_on_real_time_unless_told_to_follow_the_time_scale()
    {
        _world.Clock.TimeScale = 0f;
        int real = 0, game = 0;
        // No argument is given, so this call counts real time and fires although the clock stands
        // still.
        Tweens.DelayedCall(0.5f, () => real++);
        Tweens.DelayedCall(0.5f, () => game++, ignoreTimeScale: false);

        Steps(1, 0.25);
        Assert.Equal(0, real);
        Steps(1, 0.25);
        Assert.Equal(1, real);
        Steps(4, 0.25);
        Assert.Equal((1, 0), (real, game));

        _world.Clock.TimeScale = 1f;
        // Only now does the second call gather time, and two frames make up its 0.5 s.
        Steps(2, 0.25);
        Assert.Equal(1, game);
    }

    [Fact]
    public void Tween_on_a_destroyed_object_is_killed_quietly()
    {
        var cg = NewGroup();
        bool killed = false;
        var fade = cg.FadeTo(0f, 1f).OnKill(() => killed = true);
        var rt = GameObject.CreateUI("Gone").GetComponent<RectTransform>()!;
        float other = 0f;
        var seq = Tweens.Sequence()
            .Append(rt.AnchorPosYTo(50f, 0.5f))
            .Append(Tweens.To(() => other, v => other = v, 1f, 0.5f).SetEase(Ease.Linear));

        _world.Step(0.25);
        EngineObject.Destroy(cg.GameObject);
        EngineObject.Destroy(rt.GameObject);
        // The tweens still run in this frame, since the objects go only at its end. Y is read
        // afterwards to catch any later write.
        _world.Step(0.25); // destruction happens at the end of this frame
        float left = rt.AnchoredPosition.Y;
        // Brings the total to 1.25 s, past the sequence's 1 s. Losing the first part's target must
        // not stop the second part or keep the sequence from finishing.
        Steps(3, 0.25);

        Assert.False(fade.IsActive());
        Assert.True(killed);
        Assert.Equal(left, rt.AnchoredPosition.Y); // the dead part of the sequence is no longer written
        Assert.Equal(1f, other);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Fake_progress_runs_on_game_time_and_can_be_cut_short()
    {
        var slider = new GameObject("Progress").AddComponent<Slider>();
        string label = "";
        float shown = 0f;
        // The invariant culture fixes the percent format, so the check on the label's ending holds
        // on any machine.
        var fake = Tweens.To(() => shown, v => { shown = v; label = v.ToString("P2", System.Globalization.CultureInfo.InvariantCulture); }, 0.9f, 5f);
        slider.ValueTo(0.9f, 5f);

        Steps(4, 0.25);
        Assert.True(fake.IsPlaying());
        Assert.InRange(slider.Value, 0.1f, 0.9f);
        // Two tweens with the same range, duration and default ease must show the same value after
        // the same frames.
        Assert.Equal(shown, slider.Value, 5);
        Assert.EndsWith("%", label);

        fake.Kill();
        // Only the tween made by ValueTo belongs to the slider; the other writes to local
        // variables and needs its own Kill.
        Assert.Equal(1, slider.KillTweens());
        slider.Value = 0.3f;
        Steps(4, 0.25);
        Assert.Equal(0.3f, slider.Value);
        Assert.False(fake.IsActive());
    }

    [Fact]
    public void Sequences_refuse_tweens_they_cannot_drive()
    {
        float x = 0f;
        var running = Tweens.To(() => x, v => x = v, 1f, 1f);
        var endless = Tweens.To(() => x, v => x = v, 1f, 1f).SetLoops(-1);
        var seq = Tweens.Sequence();
        var taken = Tweens.To(() => x, v => x = v, 1f, 1f);
        seq.Append(taken);
        // After this step running and endless have started on their own, taken is driven by seq,
        // and seq itself has started, so it accepts no further steps.
        _world.Step(0.1);

        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(running));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(endless));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(taken));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void Callback_that_kills_its_own_sequence_ends_it_without_completing()
    {
        var cg = NewGroup();
        bool completed = false;
        // Declared ahead of the chain because the callback refers to the sequence while it is
        // still being built.
        Sequence? seq = null;
        seq = Tweens.Sequence()
            .AppendCallback(() => seq!.Kill())
            .Append(cg.FadeTo(0f, 1f))
            .OnComplete(() => completed = true);

        Steps(8, 0.25);
        Assert.False(seq.IsActive());
        Assert.False(completed);
        // The callback sits at time zero, so the kill comes during the first frame. The fade after
        // it must not run in what is left of that frame, or the alpha would have dropped.
        Assert.Equal(1f, cg.Alpha);
    }

    [Fact]
    public void Kill_all_ends_every_tween_and_a_new_world_starts_empty()
    {
        float x = 0f;
        int kills = 0;
        Tweens.To(() => x, v => x = v, 1f, 1f).OnKill(() => kills++);
        Tweens.DelayedCall(1f, () => { }).OnKill(() => kills++);

        Tweens.KillAll();
        Assert.Equal(2, kills);
        Assert.Equal(0, _world.Tweens.Count);
        // Two seconds are twice the length of either tween, so one that survived would have moved
        // x by now.
        Steps(8, 0.25);
        Assert.Equal(0f, x);
    }
}
