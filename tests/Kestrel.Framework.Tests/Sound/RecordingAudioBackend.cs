using Kestrel.Engine;
using Kestrel.Framework.Sound;

namespace Kestrel.Framework.Tests.Sound;

/// <summary>An audio device that keeps what it was told: each voice's clip, volume, and whether it was stopped.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required string Clip { get; init; }

        public required bool Loop { get; init; }

        public required float Pitch { get; init; }

        public float Volume { get; set; }

        public bool Stopped { get; set; }

        public List<float> VolumeChanges { get; } = new();
    }

    public List<Voice> Voices { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop, float pitch, float startTime)
    {
        Voices.Add(new Voice { Clip = clip.Name, Loop = loop, Pitch = pitch, Volume = volume });
        return Voices.Count;
    }

    public void Stop(int voice) => Voices[voice - 1].Stopped = true;

    public void SetVolume(int voice, float volume)
    {
        Voices[voice - 1].Volume = volume;
        Voices[voice - 1].VolumeChanges.Add(volume);
    }

    // a recorded voice plays until it is stopped
    public bool IsPlaying(int voice) => !Voices[voice - 1].Stopped;
}
