namespace Kestrel.Framework.Sound;

/// <summary>How one sound plays. The sound manager reads the values when the sound starts.</summary>
public sealed class PlaySoundParams
{
    /// <summary>Where in the clip to start, in seconds.</summary>
    public float Time { get; set; }

    public bool MuteInSoundGroup { get; set; }

    public bool Loop { get; set; }

    /// <summary>A busy group gives way to a sound of higher priority.</summary>
    public int Priority { get; set; }

    /// <summary>0 to 1, multiplied by the group's volume.</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;

    public float FadeInSeconds { get; set; }

    public float Pitch { get; set; } = 1f;

    /// <summary>0 plays as plain two-dimensional sound.</summary>
    public float SpatialBlend { get; set; }
}
