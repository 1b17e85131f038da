/*
 * Shares a fixed set of agents among the sounds of one named group. TryPlay chooses the agent for
 * a new sound, and the stop and query methods find a sound by comparing serials across the agents.
 * Mute and volume live here and are read by the agents, so a change is followed by a refresh of
 * each voice. The owning SoundComponent calls Update once per frame.
 */
using Kestrel.Engine;

namespace Kestrel.Framework.Sound;

internal sealed class SoundGroup : ISoundGroup
{
    private readonly SoundAgent[] _agents;
    private bool _mute;
    private float _volume = 1f;

    public SoundGroup(string name, int agentCount, SoundComponent owner)
    {
        Name = name;
        Owner = owner;
        _agents = new SoundAgent[agentCount];
        for (int i = 0; i < agentCount; i++)
        {
            _agents[i] = new SoundAgent(this);
        }
    }

    public string Name { get; }

    public SoundComponent Owner { get; }

    /// <summary>
    /// Read from the owner on each use rather than stored, so agents follow a change of back-end.
    /// </summary>
    public IAudioBackend Backend => Owner.AudioBackend;

    public int SoundAgentCount => _agents.Length;

    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            // The field is set before the refresh because the agents read it back through Mute.
            _mute = value;
            RefreshVolumes();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            // Values outside the range are pulled in: 1.5 becomes 1 and -0.2 becomes 0.
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshVolumes();
        }
    }

    /// <summary>
    /// Plays on a free agent, or replaces the lowest-priority playing sound when the new one outranks it
    /// (or ties with it, unless the group avoids that).
    /// </summary>
    public PlaySoundErrorCode? TryPlay(int serialId, string assetName, AudioClip clip, PlaySoundParams p)
    {
        if (_agents.Length == 0)
        {
            return PlaySoundErrorCode.SoundGroupHasNoAgent;
        }

        // A free agent wins at once, even after a candidate was found. Otherwise the lowest
        // outranked priority is taken, and the first agent wins a tie: with 5, 2, 2 playing and a
        // new sound of 3, the second agent gives way. With 5, 4, 4 playing, nothing is outranked
        // and the sound is ignored.
        SoundAgent? candidate = null;
        for (int i = 0; i < _agents.Length; i++)
        {
            var agent = _agents[i];
            if (!agent.IsPlaying)
            {
                candidate = agent;
                break;
            }

            bool outranked = agent.Priority < p.Priority || (agent.Priority == p.Priority && !AvoidBeingReplacedBySamePriority);
            if (outranked && (candidate is null || agent.Priority < candidate.Priority))
            {
                candidate = agent;
            }
        }

        if (candidate is null)
        {
            return PlaySoundErrorCode.IgnoredDueToLowPriority;
        }

        // Ends the replaced sound without a fade and clears leftovers of one that has just
        // finished, so Play does not lose track of an old voice.
        candidate.StopNow();
        candidate.Play(serialId, assetName, clip, p);
        return null;
    }

    public bool StopSound(int serialId, float fadeOutSeconds)
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            if (_agents[i].SerialId == serialId)
            {
                _agents[i].Stop(fadeOutSeconds);
                return true;
            }
        }

        return false;
    }

    public bool IsPlaying(int serialId)
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            if (_agents[i].SerialId == serialId)
            {
                // Can be false although the serial matches: the voice may be over before the next
                // Update frees its agent.
                return _agents[i].IsPlaying;
            }
        }

        return false;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            _agents[i].Stop(fadeOutSeconds);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            _agents[i].Update(realDeltaSeconds);
        }
    }

    /// <summary>
    /// Free agents ignore the call, so this is harmless while a new group is being set up.
    /// </summary>
    private void RefreshVolumes()
    {
        for (int i = 0; i < _agents.Length; i++)
        {
            _agents[i].RefreshVolume();
        }
    }
}
