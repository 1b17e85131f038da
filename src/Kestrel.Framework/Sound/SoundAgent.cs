/*
 * Drives one back-end voice through its life: Play starts it, Update moves its fades on each
 * frame, and Stop or the sound's natural end leads to StopNow, which frees the slot. A SerialId of
 * 0 marks the slot free, and the other methods test it before they touch the voice. The volume
 * sent to the back-end is always worked out afresh by CurrentVolume from the group's settings, the
 * sound's own and the fade.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.Sound;

/// <summary>One voice slot of a group: the sound it plays, its own volume and mute, and any fade under way.</summary>
internal sealed class SoundAgent
{
    private readonly SoundGroup _group;
    private int _voice;
    /// <summary>
    /// Seconds into the current fade. Fade-in and fade-out share it, so Stop sets it back to 0 when
    /// a fade-out begins.
    /// </summary>
    private float _fadeElapsed;
    private float _fadeInSeconds;
    private float _fadeOutSeconds;
    private bool _fadingOut;
    private int _startFrame;

    public SoundAgent(SoundGroup group)
    {
        _group = group;
    }

    /// <summary>The serial of the sound being played; 0 when free.</summary>
    public int SerialId { get; private set; }

    public int Priority { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    public float VolumeInSoundGroup { get; private set; } = 1f;

    public bool MuteInSoundGroup { get; private set; }

    /// <summary>
    /// A sound that is fading out still counts as playing until StopNow runs.
    /// </summary>
    public bool IsPlaying => SerialId != 0 && _group.Backend.IsPlaying(_voice);

    /// <summary>
    /// Expects a free slot: it overwrites the voice id without stopping the old voice, so
    /// SoundGroup calls StopNow first.
    /// </summary>
    public void Play(int serialId, string assetName, AudioClip clip, PlaySoundParams p)
    {
        SerialId = serialId;
        AssetName = assetName;
        Priority = p.Priority;
        VolumeInSoundGroup = Math.Clamp(p.VolumeInSoundGroup, 0f, 1f);
        MuteInSoundGroup = p.MuteInSoundGroup;
        _fadeElapsed = 0f;
        _fadeInSeconds = Math.Max(0f, p.FadeInSeconds);
        _fadingOut = false;
        _startFrame = World.Current?.Clock.FrameCount ?? 0;
        // Must come after the assignments above, because CurrentVolume reads them. With a fade-in
        // the elapsed time is 0, so the voice starts at volume 0.
        _voice = _group.Backend.Play(clip, CurrentVolume(), p.Loop, p.Pitch, p.Time);
    }

    public void Stop(float fadeOutSeconds)
    {
        if (SerialId == 0)
        {
            return;
        }

        // Only a voice that still sounds can fade; otherwise the slot is freed at once. Update
        // finishes the fade later.
        if (fadeOutSeconds > 0f && _group.Backend.IsPlaying(_voice))
        {
            _fadingOut = true;
            _fadeOutSeconds = fadeOutSeconds;
            _fadeElapsed = 0f;
            return;
        }

        StopNow();
    }

    public void StopNow()
    {
        if (_voice != 0)
        {
            _group.Backend.Stop(_voice);
        }

        _voice = 0;
        SerialId = 0;
        Priority = 0;
        AssetName = string.Empty;
        _fadingOut = false;
        _fadeInSeconds = 0f;
    }

    /// <summary>Tells the back-end the volume the group and this sound now call for.</summary>
    public void RefreshVolume()
    {
        if (SerialId != 0)
        {
            _group.Backend.SetVolume(_voice, CurrentVolume());
        }
    }

    /// <summary>Per frame: advances fades and frees the slot once the back-end reports the sound over.</summary>
    public void Update(float realDeltaSeconds)
    {
        if (SerialId == 0)
        {
            return;
        }

        // Checked before the fades, so a sound that ends in mid-fade frees its slot at once.
        if (!_group.Backend.IsPlaying(_voice))
        {
            StopNow();
            return;
        }

        if (_startFrame == (World.Current?.Clock.FrameCount ?? 0))
        {
            return; // a fade starts counting from the frame after the sound began
        }

        if (_fadingOut)
        {
            _fadeElapsed += realDeltaSeconds;
            if (_fadeElapsed >= _fadeOutSeconds)
            {
                StopNow();
                return;
            }

            RefreshVolume();
        }
        else if (_fadeInSeconds > 0f)
        {
            _fadeElapsed += realDeltaSeconds;
            if (_fadeElapsed >= _fadeInSeconds)
            {
                // Zero ends the fade-in, so CurrentVolume returns the full level from here on.
                _fadeInSeconds = 0f;
            }

            RefreshVolume();
        }
    }

    private float CurrentVolume()
    {
        // Mute overrides the result but leaves the fade clock running, so unmuting in mid-fade
        // resumes at the level the fade has reached by then.
        if (_group.Mute || MuteInSoundGroup)
        {
            return 0f;
        }

        float volume = _group.Volume * VolumeInSoundGroup;
        if (_fadingOut)
        {
            // Half a second into a two-second fade-out the factor is 1 - 0.25 = 0.75. The divisor
            // is above 0 because Stop starts a fade only for a positive length.
            volume *= 1f - Math.Clamp(_fadeElapsed / _fadeOutSeconds, 0f, 1f);
        }
        else if (_fadeInSeconds > 0f)
        {
            volume *= Math.Clamp(_fadeElapsed / _fadeInSeconds, 0f, 1f);
        }

        return volume;
    }
}
