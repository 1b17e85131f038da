/*
 * Plays sounds through SoundComponent and checks volume, priority, fading, cancelling and the
 * announced events, mostly against a back end that records its voices. PackagedFolder supplies the
 * world, the host object and the event component, and the constructor writes one WAV and one MP3
 * into it. PlaySound only starts a load, so tests step frames until loading ends. Events arrive in
 * a later frame, where the handlers turn them into lines in _bus, so a further step is needed
 * before reading it.
 */
using Kestrel.Framework.Sound;
using Kestrel.Framework.Tests.Resource;

namespace Kestrel.Framework.Tests.Sound;

public sealed class SoundComponentTests : IDisposable
{
    private const string Click = "Assets/Project/Audio/UISounds/Click.wav";
    private const string Theme = "Assets/Project/Audio/Music/Theme.mp3";

    private readonly PackagedFolder _f = new();
    private readonly SoundComponent _sound;
    private readonly RecordingAudioBackend _backend = new();
    private readonly List<string> _bus = new();

    public SoundComponentTests()
    {
        _sound = _f.Host.AddComponent<SoundComponent>();
        _sound.AudioBackend = _backend;
        // The clip lasts 0.5 seconds, which the silent back end test counts on.
        _f.Write(Click, TestFiles.Wav(0.5));
        _f.Write(Theme, TestFiles.Mp3());
        _f.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (PlaySoundSuccessEventArgs)e;
            // A null in an interpolated string prints as nothing, so a sound without user data
            // ends in "()".
            _bus.Add($"played {s.SerialId} {s.SoundAssetName} in {s.SoundGroup!.Name} ({s.UserData})");
        });
        _f.Events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) =>
        {
            var f = (PlaySoundFailureEventArgs)e;
            _bus.Add($"failed {f.SerialId} {f.SoundAssetName} in {f.SoundGroupName} {f.ErrorCode} ({f.UserData})");
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Waits for the load to end, not for the sound to play: a sound refused for its priority also
    /// gets past this, so callers must check the outcome.
    /// </summary>
    private void PlayAndWait(int serial) => _f.StepUntil(() => !_sound.IsLoadingSound(serial));

    private void DeliverEvents() => _f.Step();

    [Fact]
    public void Group_volume_and_mute_reach_the_back_end_for_new_and_playing_sounds()
    {
        _sound.AddSoundGroup("Music");
        var music = _sound.GetSoundGroup("Music")!;
        music.Volume = 0.4f;

        int s = _sound.PlaySound(Theme, "Music", 0, new PlaySoundParams { Loop = true, VolumeInSoundGroup = 0.5f }, null);
        PlayAndWait(s);
        var voice = Assert.Single(_backend.Voices);
        // The voice gets the product of both volumes: 0.4 for the group times 0.5 for the sound is
        // 0.2.
        Assert.Equal(0.2f, voice.Volume, 5);
        Assert.True(voice.Loop);

        music.Volume = 1f;
        // A group change reaches the playing voice within the setter, with no frame stepped: 1
        // times 0.5.
        Assert.Equal(0.5f, voice.Volume, 5);
        music.Mute = true;
        Assert.Equal(0f, voice.Volume);
        Assert.False(voice.Stopped); // muted, still playing
        music.Mute = false;
        Assert.Equal(0.5f, voice.Volume, 5);
        // Group volume is capped, so 7 is stored as 1.
        music.Volume = 7f;
        Assert.Equal(1f, music.Volume);

        music.Mute = true;
        int quiet = _sound.PlaySound(Click, "Music", 0, new PlaySoundParams { Priority = 1 }, null);
        PlayAndWait(quiet);
        Assert.Equal(0f, _backend.Voices[^1].Volume); // a muted group starts its sounds silent
    }

    [Fact]
    public void A_sound_loads_then_plays_and_is_announced_with_its_user_data()
    {
        _sound.AddSoundGroup("UISound");
        int s = _sound.PlaySound(Click, "UISound", 30, null, "tap");

        // Right after the call the sound is only loading and the back end has no voice yet.
        Assert.True(_sound.IsLoadingSound(s));
        Assert.Empty(_backend.Voices);
        PlayAndWait(s);
        Assert.True(_sound.IsPlayingSound(s));
        Assert.Equal("Click", _backend.Voices[0].Clip);
        DeliverEvents();
        Assert.Equal([$"played {s} {Click} in UISound (tap)"], _bus);

        Assert.True(_sound.StopSound(s));
        Assert.True(_backend.Voices[0].Stopped);
        Assert.False(_sound.IsPlayingSound(s));
        // The second stop returns false because the sound is no longer there to stop.
        Assert.False(_sound.StopSound(s));
    }

    /// <summary>
    /// The first sound plays at priority 5. An equal priority replaces it only when avoidSame is
    /// false, 6 replaces it even when avoidSame is true, and 4 is refused even when it is false.
    /// </summary>
    [Theory]
    [InlineData(false, 5, true)]
    [InlineData(true, 5, false)]
    [InlineData(true, 6, true)]
    [InlineData(false, 4, false)]
    public void A_busy_group_gives_way_only_to_a_sound_that_outranks_the_playing_one(bool avoidSame, int newPriority, bool replaces)
    {
        // The last argument leaves room for one sound at a time, so the second must replace the
        // first or fail.
        _sound.AddSoundGroup("Sound", avoidSame, false, 1f, 1);
        int first = _sound.PlaySound(Theme, "Sound", 0, new PlaySoundParams { Loop = true, Priority = 5 }, null);
        PlayAndWait(first);
        int second = _sound.PlaySound(Click, "Sound", 0, new PlaySoundParams { Priority = newPriority }, null);
        PlayAndWait(second);
        DeliverEvents();

        Assert.Equal(replaces, _backend.Voices[0].Stopped);
        Assert.Equal(replaces, _sound.IsPlayingSound(second));
        Assert.Equal(!replaces, _sound.IsPlayingSound(first));
        // The refusal comes after the load and is announced as a failure event; the last line is
        // read because the first sound's line comes before it.
        Assert.Equal(replaces ? $"played {second} {Click} in Sound ()" : $"failed {second} {Click} in Sound IgnoredDueToLowPriority ()", _bus[^1]);
    }

    [Fact]
    public void Failures_are_announced_and_a_sound_stopped_while_loading_never_plays()
    {
        _sound.AddSoundGroup("Sound");
        // An unknown group does not throw: the call still returns a serial, and the failure is
        // announced on the bus.
        int noGroup = _sound.PlaySound(Click, "Nowhere", 0, null, "a");
        int missing = _sound.PlaySound("Assets/Project/Audio/Sounds/Missing.wav", "Sound", 0, null, "b");
        int cancelled = _sound.PlaySound(Click, "Sound", 0, null, "c");
        // Stopping a sound that is still loading counts as a success and ends its loading state at
        // once.
        Assert.True(_sound.StopSound(cancelled));
        Assert.False(_sound.IsLoadingSound(cancelled));

        _f.StepUntil(() => _bus.Count >= 2);
        // Three more frames give an event or a voice from the cancelled sound time to show up
        // before the checks.
        _f.Step(3);

        Assert.Equal([$"failed {noGroup} {Click} in Nowhere SoundGroupNotExist (a)", $"failed {missing} Assets/Project/Audio/Sounds/Missing.wav in Sound LoadAssetFailure (b)"], _bus);
        Assert.Empty(_backend.Voices);
    }

    [Fact]
    public void The_silent_back_end_keeps_a_known_length_ends_an_unknown_one_after_a_frame_and_keeps_loops()
    {
        _sound.AudioBackend = new SilentAudioBackend();
        // Room for three sounds lets the click, the theme and the loop play side by side.
        _sound.AddSoundGroup("Sound", 3);
        int click = _sound.PlaySound(Click, "Sound"); // 0.5 s of WAV
        int theme = _sound.PlaySound(Theme, "Sound"); // MP3, length unknown
        int loop = _sound.PlaySound(Theme, "Sound", new PlaySoundParams { Loop = true });
        _f.StepUntil(() => !_sound.IsLoadingSound(click) && !_sound.IsLoadingSound(theme) && !_sound.IsLoadingSound(loop), dt: 0.01);

        // Two frames are 0.02 s: the 0.5 s click still plays, while the theme, whose length is
        // unknown, has already ended.
        _f.Step(2, dt: 0.01);
        Assert.True(_sound.IsPlayingSound(click));
        Assert.False(_sound.IsPlayingSound(theme));

        // Six frames add 0.6 s, which takes the click past its 0.5 s; the loop has no end and goes
        // on.
        _f.Step(6, dt: 0.1);
        Assert.False(_sound.IsPlayingSound(click));
        Assert.True(_sound.IsPlayingSound(loop));

        Assert.True(_sound.StopSound(loop));
        Assert.False(_sound.IsPlayingSound(loop));
    }

    [Fact]
    public void Fading_in_ramps_the_volume_up_in_real_time()
    {
        _sound.AddSoundGroup("Music");
        int s = _sound.PlaySound(Theme, "Music", new PlaySoundParams { Loop = true, FadeInSeconds = 1f });
        PlayAndWait(s);
        var voice = _backend.Voices[0];
        Assert.Equal(0f, voice.Volume);

        _f.World.Clock.TimeScale = 0f; // game time stopped; the fade goes on
        // Five frames are 0.5 s of a 1 s fade, so the volume is near 0.5; the wide range allows
        // for a frame more or less. Ten more frames pass the end, where the volume stays at 1.
        _f.Step(5, dt: 0.1);
        Assert.InRange(voice.Volume, 0.3f, 0.7f);
        _f.Step(10, dt: 0.1);
        Assert.Equal(1f, voice.Volume);
    }
}
