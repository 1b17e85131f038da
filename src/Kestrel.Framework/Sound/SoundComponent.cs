/*
 * Takes play requests, waits for their clips and hands them to sound groups. PlaySound gives each
 * request a serial and stores it in _loading while the resource loader works; the load callbacks
 * take it out again, and on success the group's TryPlay picks a voice. Stopping a request before
 * then moves its serial to _cancelled, which tells the callback to drop the result silently.
 * Update passes real time to the groups for fades and for freeing finished voices. Groups must be
 * added before sounds are played in them.
 */
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.Sound;

/// <summary>
/// The sound manager: named groups of voices over an audio back-end. A sound's clip loads through the resource
/// manager and starts in the frame the load completes; the outcome is announced on the event bus.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    /// <summary>
    /// Holds the same groups as _groupList: this one finds them by case-sensitive name, the list
    /// gives the order they were added and is walked each frame. AddSoundGroup must fill both.
    /// </summary>
    private readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<SoundGroup> _groupList = new(3);
    private readonly Dictionary<int, PlayRequest> _loading = new();
    /// <summary>
    /// Serials stopped while their clip was still loading. The load itself goes on, so the serial
    /// waits here until a callback removes it.
    /// </summary>
    private readonly HashSet<int> _cancelled = new();
    private readonly LoadAssetCallbacks _loadCallbacks;
    private IAudioBackend _backend = new SilentAudioBackend();
    private int _serial;

    public SoundComponent()
    {
        _loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>Where clips come from; the registered resource manager unless set.</summary>
    public IResourceLoader? ResourceLoader { get; set; }

    /// <summary>The audio device; silent until the host supplies a real one. Replacing it stops every sound.</summary>
    public IAudioBackend AudioBackend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Setting the back-end already in use does nothing, so its sounds play on.
            if (value == _backend)
            {
                return;
            }

            // Has to run before the swap: the agents hold voice ids issued by the old back-end and
            // reach it through this property. After the swap those ids would go to the wrong
            // device.
            StopAllLoadedSounds();
            _backend = value;
        }
    }

    public int SoundGroupCount => _groupList.Count;

    public bool AddSoundGroup(string soundGroupName, int soundAgentCount = 1)
        => AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    /// <summary>
    /// A name already in use returns false and leaves the existing group's settings as they are. An
    /// agent count of 0 is accepted, but PlaySound then reports SoundGroupHasNoAgent for that
    /// group.
    /// </summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        ArgumentOutOfRangeException.ThrowIfNegative(soundAgentCount);
        if (_groups.ContainsKey(soundGroupName))
        {
            return false;
        }

        var group = new SoundGroup(soundGroupName, soundAgentCount, this)
        {
            AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority,
            Mute = mute,
            Volume = volume,
        };
        _groups.Add(soundGroupName, group);
        _groupList.Add(group);
        return true;
    }

    public bool HasSoundGroup(string soundGroupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        return _groups.ContainsKey(soundGroupName);
    }

    public ISoundGroup? GetSoundGroup(string soundGroupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        return _groups.GetValueOrDefault(soundGroupName);
    }

    public ISoundGroup[] GetAllSoundGroups() => _groupList.ToArray<ISoundGroup>();

    /// <summary>
    /// The shorter overloads fill in load priority 0, default params and no user data.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName)
        => PlaySound(soundAssetName, soundGroupName, 0, null, null);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority)
        => PlaySound(soundAssetName, soundGroupName, priority, null, null);

    public int PlaySound(string soundAssetName, string soundGroupName, PlaySoundParams? playSoundParams)
        => PlaySound(soundAssetName, soundGroupName, 0, playSoundParams, null);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams)
        => PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null);

    /// <summary>
    /// Plays a sound and returns its serial id. <paramref name="priority"/> orders the clip's load among other
    /// loads; the sound's own priority (who gives way in a busy group) is in <paramref name="playSoundParams"/>.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundAssetName);
        ArgumentException.ThrowIfNullOrEmpty(soundGroupName);
        // Counts up before use, so the first serial is 1 and 0 stays free to mean an empty agent.
        int serialId = ++_serial;
        var p = playSoundParams ?? new PlaySoundParams();
        // An unknown group is reported by event, not by exception, and the serial is still
        // returned. A returned serial therefore does not prove that a sound will play.
        if (!_groups.TryGetValue(soundGroupName, out var group))
        {
            Fire(PlaySoundFailureEventArgs.Create(serialId, soundAssetName, soundGroupName, p, PlaySoundErrorCode.SoundGroupNotExist,
                $"There is no sound group '{soundGroupName}'.", userData));
            return serialId;
        }

        // Tested before the load, so no clip is fetched for a group that cannot play it.
        if (group.SoundAgentCount == 0)
        {
            Fire(PlaySoundFailureEventArgs.Create(serialId, soundAssetName, soundGroupName, p, PlaySoundErrorCode.SoundGroupHasNoAgent,
                $"The sound group '{soundGroupName}' has no agent.", userData));
            return serialId;
        }

        // Looked up for each request, so a loader set later serves the next sound. If there is
        // none, this throws before anything is stored in _loading.
        var loader = ResourceLoader ?? FrameworkRegistry.GetComponent<ResourceComponent>()
            ?? throw new InvalidOperationException("There is no resource manager to load sounds with.");
        var request = new PlayRequest(serialId, soundAssetName, group, p, userData);
        // Stored before the load is asked for, because a loader that calls back at once must find
        // the entry; otherwise the callback would treat the sound as unknown and drop it.
        _loading.Add(serialId, request);
        loader.LoadAsset(soundAssetName, typeof(AudioClip), priority, _loadCallbacks, request);
        return serialId;
    }

    public bool IsLoadingSound(int serialId) => _loading.ContainsKey(serialId);

    /// <summary>Whether the sound has started and is still playing.</summary>
    public bool IsPlayingSound(int serialId)
    {
        for (int i = 0; i < _groupList.Count; i++)
        {
            if (_groupList[i].IsPlaying(serialId))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stops a playing sound, or cancels one still loading; false when the serial is unknown or over.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        // A sound still loading has no voice, so the fade time is ignored. No success or failure
        // event follows for it.
        if (_loading.Remove(serialId))
        {
            _cancelled.Add(serialId);
            return true;
        }

        for (int i = 0; i < _groupList.Count; i++)
        {
            if (_groupList[i].StopSound(serialId, fadeOutSeconds))
            {
                return true;
            }
        }

        return false;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        for (int i = 0; i < _groupList.Count; i++)
        {
            _groupList[i].StopAllLoadedSounds(fadeOutSeconds);
        }
    }

    /// <summary>
    /// Cancels each pending load as StopSound does for one; sounds that have already started are
    /// untouched.
    /// </summary>
    public void StopAllLoadingSounds()
    {
        foreach (int serialId in _loading.Keys)
        {
            _cancelled.Add(serialId);
        }

        _loading.Clear();
    }

    protected override void Update()
    {
        // Unscaled time keeps fades at their real length when game time is slowed or paused.
        // Without a world the step is 0 and fades stand still.
        float dt = World.Current?.Clock.UnscaledDeltaTime ?? 0f;
        for (int i = 0; i < _groupList.Count; i++)
        {
            _groupList[i].Update(dt);
        }
    }

    protected override void OnDestroy()
    {
        StopAllLoadedSounds();
        base.OnDestroy();
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (PlayRequest)userData!;
        // A cancelled serial has already left _loading, so the first test consumes its mark and
        // ends here. Otherwise the second test takes the request out of _loading, and from then on
        // IsLoadingSound answers false.
        if (_cancelled.Remove(request.SerialId) || !_loading.Remove(request.SerialId))
        {
            return;
        }

        if (asset is not AudioClip clip)
        {
            FireFailure(request, PlaySoundErrorCode.LoadAssetFailure, $"'{assetName}' is not a sound.");
            return;
        }

        // Null means the sound has started; a code means the group turned it down, and the loaded
        // clip goes unused.
        var error = request.Group.TryPlay(request.SerialId, assetName, clip, request.Params);
        if (error is { } code)
        {
            FireFailure(request, code, $"The sound group '{request.Group.Name}' is busy with sounds of higher priority.");
            return;
        }

        Fire(PlaySoundSuccessEventArgs.Create(request.SerialId, assetName, request.Group, duration, request.UserData));
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (PlayRequest)userData!;
        // The same guard as in OnLoadSuccess: a load that fails after its sound was cancelled
        // raises no event.
        if (_cancelled.Remove(request.SerialId) || !_loading.Remove(request.SerialId))
        {
            return;
        }

        FireFailure(request, PlaySoundErrorCode.LoadAssetFailure, $"Cannot load the sound '{assetName}' ({status}): {errorMessage}");
    }

    private static void FireFailure(PlayRequest request, PlaySoundErrorCode code, string message)
        => Fire(PlaySoundFailureEventArgs.Create(request.SerialId, request.AssetName, request.Group.Name, request.Params, code, message, request.UserData));

    /// <summary>
    /// With a bus, the event is handed over and must not be used here again. Without one nobody
    /// will receive it, so it goes straight back to the pool.
    /// </summary>
    private static void Fire(GameEventArgs e)
    {
        var bus = FrameworkRegistry.GetComponent<EventComponent>();
        if (bus is null)
        {
            ReferencePool.Release(e);
            return;
        }

        bus.Fire(null, e);
    }

    /// <summary>
    /// Travels through the loader as user data, so the callbacks get back the group and params of
    /// the request. The params are held by reference: changes the caller makes before the clip
    /// loads still take effect.
    /// </summary>
    private sealed record PlayRequest(int SerialId, string AssetName, SoundGroup Group, PlaySoundParams Params, object? UserData);
}
