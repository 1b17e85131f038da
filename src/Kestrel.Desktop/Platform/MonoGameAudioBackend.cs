using Kestrel.Engine;
using Kestrel.Framework.Sound;
using Microsoft.Xna.Framework.Audio;

namespace Kestrel.Desktop.Platform;

/// <summary>
/// The sound manager's voices over MonoGame's sound effects. Clips are decoded once and kept on the clip.
/// A clip that cannot be decoded plays as silence rather than failing the sound manager.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, SoundEffectInstance> _voices = new();
    private readonly List<int> _finished = new();
    private int _next;

    /// <summary>The real back-end when the machine can play sound; the silent one otherwise.</summary>
    public static IAudioBackend CreateOrSilent()
    {
        try
        {
            // touching the master volume starts the audio device, and fails where there is none
            SoundEffect.MasterVolume = SoundEffect.MasterVolume;
            return new MonoGameAudioBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Debug.LogWarning($"No audio device ({e.GetType().Name}); sound is off.");
            return new SilentAudioBackend();
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, float pitch, float startTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Sweep();
        if (Decode(clip) is not { } effect)
        {
            return 0;
        }

        var instance = effect.CreateInstance();
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.IsLooped = loop;
        // MonoGame's pitch is in octaves (-1..1); the sound manager's is a rate factor
        instance.Pitch = Math.Clamp(MathF.Log2(pitch > 0f ? pitch : 1f), -1f, 1f);
        instance.Play();
        int id = ++_next;
        _voices[id] = instance;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var instance))
        {
            instance.Stop();
            instance.Dispose();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var instance))
        {
            instance.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var instance) && instance.State == SoundState.Playing;

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            v.Dispose();
        }

        _voices.Clear();
    }

    private static SoundEffect? Decode(AudioClip clip)
    {
        if (clip.BackendData is SoundEffect ready)
        {
            return ready;
        }

        try
        {
            using var stream = new MemoryStream(clip.Bytes, writable: false);
            var effect = SoundEffect.FromStream(stream);
            clip.BackendData = effect;
            return effect;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"Sound '{clip.Name}' cannot be played: {e.Message}");
            return null;
        }
    }

    private void Sweep()
    {
        foreach (var (id, instance) in _voices)
        {
            if (instance.State == SoundState.Stopped)
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            _voices.Remove(id, out var instance);
            instance?.Dispose();
        }

        _finished.Clear();
    }
}
