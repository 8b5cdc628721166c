namespace Kelo.Framework.Sound;

/// <summary>Why a sound did not play.</summary>
public enum PlaySoundErrorCode
{
    Unknown = 0,
    SoundGroupNotExist = 1,
    SoundGroupHasNoAgent = 2,
    LoadAssetFailure = 3,

    /// <summary>Every agent of the group plays a sound of the same or a higher priority.</summary>
    IgnoredDueToLowPriority = 4,

    /// <summary>The audio device refused the clip, or no audio device is set.</summary>
    SetSoundAssetFailure = 5,
}
