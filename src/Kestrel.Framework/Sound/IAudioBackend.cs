using Kestrel.Engine;

namespace Kestrel.Framework.Sound;

/// <summary>
/// What the sound manager needs of the machine's audio: voices that play a clip and can be stopped, have their
/// volume changed and report whether they still play. Voice ids are positive; 0 means no voice.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; <paramref name="startTime"/> is the position in the clip, in seconds.</summary>
    int Play(AudioClip clip, float volume, bool loop, float pitch, float startTime);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);
}
