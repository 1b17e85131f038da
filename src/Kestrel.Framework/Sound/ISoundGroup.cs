namespace Kestrel.Framework.Sound;

/// <summary>A set of voices sharing one volume and one mute switch ("Music", "Sound", "UISound").</summary>
public interface ISoundGroup
{
    string Name { get; }

    /// <summary>How many sounds the group plays at once.</summary>
    int SoundAgentCount { get; }

    /// <summary>When set, a new sound replaces a playing one only when its priority is strictly higher.</summary>
    bool AvoidBeingReplacedBySamePriority { get; set; }

    /// <summary>Muting silences the playing sounds at once, without stopping them.</summary>
    bool Mute { get; set; }

    /// <summary>0 to 1; changing it changes the playing sounds at once.</summary>
    float Volume { get; set; }

    void StopAllLoadedSounds(float fadeOutSeconds = 0f);
}
