using Kestrel.Engine;

namespace Kestrel.Framework.Sound;

/// <summary>
/// Plays nothing, but keeps time like a real device would: a sound of known length (WAV) lasts that long in real
/// time, a non-looping sound of unknown length is over after one frame, a loop lasts until it is stopped.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public int Play(AudioClip clip, float volume, bool loop, float pitch, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        double? length = WavHeader.TryGetDuration(clip.Bytes, out double seconds) ? seconds : null;
        var clock = World.Current?.Clock;
        int id = ++_next;
        _voices[id] = new Voice(clock?.UnscaledTime ?? 0, clock?.FrameCount ?? 0, length, loop, pitch <= 0 ? 1f : pitch, startTime, volume);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            _voices[voice] = v with { Volume = volume };
        }
    }

    /// <summary>The volume a voice was last given; -1 for no such voice.</summary>
    public float GetVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : -1f;

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        if (v.Loop)
        {
            return true;
        }

        var clock = World.Current?.Clock;
        if (clock is null)
        {
            return false;
        }

        bool playing = v.Length is { } length
            ? (clock.UnscaledTime - v.StartTime) * v.Pitch < length - v.Offset
            : clock.FrameCount <= v.StartFrame;
        if (!playing)
        {
            _voices.Remove(voice);
        }

        return playing;
    }

    private readonly record struct Voice(double StartTime, int StartFrame, double? Length, bool Loop, float Pitch, float Offset, float Volume);
}
