/*
 * Carries the reason a play failed from SoundComponent.Fail to the event bus, in a pooled instance
 * that Create fills and Clear blanks.
 */
using Kelo.Framework.Events;
using Kelo.Framework.References;

namespace Kelo.Framework.Sound;

/// <summary>A sound did not play: the reason and a message.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    /// <summary>
    /// Comes from the runtime type's hash code, which can differ between runs, so never persist it.
    /// </summary>
    public static readonly int EventId = typeof(PlaySoundFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public string SoundGroupName { get; private set; } = "";
    public PlaySoundErrorCode ErrorCode { get; private set; }
    /// <summary>
    /// A failed load gives the load status, a colon and the loader's message.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(int serialId, string assetName, string groupName, PlaySoundErrorCode errorCode, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        (e.SerialId, e.SoundAssetName, e.SoundGroupName, e.ErrorCode, e.ErrorMessage, e.UserData) = (serialId, assetName, groupName, errorCode, errorMessage, userData);
        return e;
    }

    /// <summary>
    /// Nulling UserData keeps a pooled instance from holding the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        (SerialId, SoundAssetName, SoundGroupName, ErrorCode, ErrorMessage, UserData) = (0, "", "", PlaySoundErrorCode.Unknown, "", null);
    }
}
