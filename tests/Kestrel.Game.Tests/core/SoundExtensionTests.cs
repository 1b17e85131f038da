/*
 * Tests the game's extensions on the sound component over a GameScene. Muting or setting the
 * volume of a known group must change the live group, write a "Setting." entry and save; an empty
 * or unknown group name must leave the settings alone. The last test plays a generated wave file
 * from a temporary folder through a recording audio device, following it from short name to
 * started voice.
 */
using Kestrel.Audio;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Resource;
using Kestrel.Framework.Sound;

namespace Kestrel.Game.Tests.core;

public sealed class SoundExtensionTests
{
    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    [InlineData("UISound")]
    public void Mute_and_volume_of_a_group_are_set_written_and_saved(string group)
    {
        using var scene = new GameScene().Started();
        // Counted after the first frame, so that saves made while starting do not matter; the mute
        // and the volume then add one save each.
        int saves = scene.Settings.SaveCount;

        scene.Sound.Mute(group, true);
        scene.Sound.SetVolume(group, 0.25f);

        var soundGroup = scene.Sound.GetSoundGroup(group)!;
        Assert.True(soundGroup.Mute);
        Assert.Equal(0.25f, soundGroup.Volume);
        Assert.True(scene.Setting.GetBool($"Setting.{group}Muted"));
        Assert.Equal(0.25f, scene.Setting.GetFloat($"Setting.{group}Volume"));
        Assert.Equal(saves + 2, scene.Settings.SaveCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Voice")]
    public void An_empty_or_unknown_group_writes_nothing(string group)
    {
        using var scene = new GameScene().Started();
        string[] before = scene.SettingNames();
        int saves = scene.Settings.SaveCount;

        scene.Sound.Mute(group, true);
        scene.Sound.SetVolume(group, 0.5f);

        Assert.Equal(before, scene.SettingNames());
        Assert.Equal(saves, scene.Settings.SaveCount);
        // Muting an unknown name must not fall through to one of the existing groups.
        Assert.All(scene.Sound.GetAllSoundGroups(), g => Assert.False(g.Mute));
    }

    /// <summary>An audio device that remembers how each voice was started.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public List<(string Clip, float Volume, bool Loop)> Voices { get; } = new();

        public int Play(AudioClip clip, float volume, bool loop, float pitch, float startTime)
        {
            Voices.Add((clip.Name, volume, loop));
            // The count after adding serves as the voice number, so the first voice is 1.
            return Voices.Count;
        }

        public void Stop(int voice)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        /// <summary>
        /// Voices count as playing for good, so none ends by itself during the test.
        /// </summary>
        public bool IsPlaying(int voice) => true;
    }

    [Fact]
    public void A_user_interface_sound_plays_by_short_name_in_its_group()
    {
        using var folder = new TempFolder();
        folder.Write("Assets/Project/Audio/UISounds/Click.wav", Wav());
        using var scene = new GameScene();
        var resource = scene.Root.AddComponent<ResourceComponent>();
        resource.ReadOnlyPath = folder.Path;
        var audio = new RecordingAudio();
        scene.Sound.AudioBackend = audio;
        // The first frame runs once the resource folder and the audio device are in place.
        scene.Started();
        scene.Sound.GetSoundGroup("UISound")!.Volume = 0.5f;
        // Stays null until the success event arrives, so it is both the signal to stop stepping
        // and the check that the user data "tap" came through.
        object? played = null;
        scene.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => played = ((PlaySoundSuccessEventArgs)e).UserData);

        int serial = scene.Sound.PlayUISound("Click", "tap");

        Assert.True(serial > 0);
        scene.StepUntil(() => played is not null, "the click played");
        Assert.Equal("tap", played);
        var voice = Assert.Single(audio.Voices);
        Assert.False(voice.Loop);
        Assert.Equal(0.5f, voice.Volume); // the whole of its group's volume
    }

    /// <summary>
    /// Builds a 0.1 second wave file: 800 one-byte samples at 8000 per second. The size after
    /// "RIFF" leaves out the first 8 of the 44 header bytes, hence 36 + 800 = 836.
    /// </summary>
    private static byte[] Wav()
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        const int samples = 800;
        w.Write("RIFF"u8);
        w.Write(36 + samples);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples);
        w.Write(new byte[samples]);
        // The return value is made before the using variables are disposed, so the writer is
        // flushed by hand.
        w.Flush();
        return s.ToArray();
    }
}
