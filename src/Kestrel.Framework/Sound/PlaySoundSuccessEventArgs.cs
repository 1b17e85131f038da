/*
 * Announces that a clip has loaded and a group has begun to play it. SoundComponent builds it with
 * Create, after SoundGroup.TryPlay has accepted the sound, and the instance comes from
 * ReferencePool. Clear undoes what Create sets.
 */
namespace Kestrel.Framework.Sound;

/// <summary>A sound has started playing.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<PlaySoundSuccessEventArgs>();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    public ISoundGroup? SoundGroup { get; private set; }

    /// <summary>Seconds from the play request until the clip had loaded.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// Sets the same five properties that Clear resets; keep the two in step, since a reused
    /// instance would otherwise carry old data.
    /// </summary>
    public static PlaySoundSuccessEventArgs Create(int serialId, string soundAssetName, ISoundGroup soundGroup, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = soundAssetName;
        e.SoundGroup = soundGroup;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Nulls the group and user data so that a pooled instance does not keep them alive.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroup = null;
        Duration = 0f;
        UserData = null;
    }
}
