/*
 * Checks that an animator moves between states through triggers and runs on unscaled time. xUnit
 * builds a new instance for each test, so each starts with a fresh world whose animator has just
 * been told to play Show. The tests set triggers, step that world in 0.05 s frames and read the
 * finished state names from a shared list.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly World _world = new();
    private readonly Animator _animator;
    private readonly List<string> _finished = new();

    public AnimatorTests()
    {
        var popup = GameObject.CreateUI("TipsPopup");
        _animator = popup.AddComponent<Animator>();
        _animator.UnscaledTime = true;
        _animator.AddState("Show", 0.25f, new AnimationClip { Alpha = (0f, 1f), Scale = (new Vector3(0.8f), Vector3.One) });
        _animator.AddState("Hide", 0.5f, AnimationClip.Fade(1f, 0f));
        _animator.AddTransition("Hide", "Hide");
        _animator.StateFinished += _finished.Add;
        _animator.Play("Show");
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _world.Step(0.05);
        }
    }

    [Fact]
    public void The_hide_trigger_plays_the_hide_state_in_real_time_and_is_used_up()
    {
        _world.Clock.TimeScale = 0f;
        // Six frames make 0.3 s, past the 0.25 s of Show, even though the scaled clock stands
        // still.
        Frames(6);
        Assert.Equal(new[] { "Show" }, _finished);
        Assert.Equal(Vector3.One, _animator.Transform.LocalScale);

        _animator.SetTrigger("Hide");
        Assert.True(_animator.HasTrigger("Hide"));
        Frames(1);
        Assert.Equal("Hide", _animator.CurrentStateName);
        Assert.False(_animator.HasTrigger("Hide"));

        Frames(4); // 0.2 s in
        float alpha = _animator.GetComponent<CanvasGroup>()!.Alpha;
        Assert.InRange(alpha, 0.2f, 0.9f);
        // Hide has now had at least ten frames of 0.05 s, its full 0.5 s, even if the frame that
        // took the trigger did not advance it.
        Frames(6);

        Assert.Equal(new[] { "Show", "Hide" }, _finished);
        Assert.Equal(0f, _animator.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(_animator.IsPlaying);
    }

    [Fact]
    public void A_reset_trigger_does_nothing_and_an_unknown_trigger_waits()
    {
        _animator.SetTrigger("Hide");
        _animator.ResetTrigger("Hide");
        _animator.SetTrigger("Bounce");
        Frames(10);

        Assert.Equal(new[] { "Show" }, _finished);
        Assert.True(_animator.HasTrigger("Bounce"));
        // No state named Bounce was added, so playing it throws, while a trigger of that name
        // simply stays set.
        Assert.Throws<ArgumentException>(() => _animator.Play("Bounce"));
    }
}
