/*
 * Reports an open request that ended without a form: UIComponent.Fail logs the message, then fires
 * this with the request's own values. A request closed while loading is dropped before that point
 * and yields no such event.
 */
using Kelo.Framework.Events;
using Kelo.Framework.References;

namespace Kelo.Framework.UI;

/// <summary>A form could not be opened (its asset is missing, not a prefab, or could not be built).</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    /// <summary>
    /// Hash of the runtime type object: the same for every instance within one process, but it can
    /// differ between runs, so it must not be saved.
    /// </summary>
    public static readonly int EventId = typeof(OpenUIFormFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public string UIGroupName { get; private set; } = "";
    public bool PauseCoveredUIForm { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static OpenUIFormFailureEventArgs Create(int serialId, string assetName, string groupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroupName = groupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = "";
        UIGroupName = "";
        PauseCoveredUIForm = false;
        ErrorMessage = "";
        // Without this, an idle pooled instance would keep the caller's object reachable.
        UserData = null;
    }
}
