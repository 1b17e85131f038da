/*
 * Names why a play request failed, as carried by PlaySoundFailureEventArgs.
 */
namespace Kestrel.Framework.Sound;

public enum PlaySoundErrorCode
{
    Unknown = 0,
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    IgnoredDueToLowPriority,
}
