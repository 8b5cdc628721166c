/*
 * Tells bus listeners that a loaded sound now has an agent; SoundComponent.OnLoadSuccess creates
 * it only after the agent's Start returns without throwing.
 */
using Kelo.Framework.Events;
using Kelo.Framework.References;

namespace Kelo.Framework.Sound;

/// <summary>A sound has started playing.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(PlaySoundSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public string SoundGroupName { get; private set; } = "";
    /// <summary>
    /// The duration the load callback reported, passed through unchanged; it is not read from
    /// SoundClip.Length.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string assetName, string groupName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        (e.SerialId, e.SoundAssetName, e.SoundGroupName, e.Duration, e.UserData) = (serialId, assetName, groupName, duration, userData);
        return e;
    }

    /// <summary>
    /// Every field is reset, UserData included, so a reused instance shows nothing of the previous
    /// sound.
    /// </summary>
    public override void Clear()
    {
        (SerialId, SoundAssetName, SoundGroupName, Duration, UserData) = (0, "", "", 0f, null);
    }
}
