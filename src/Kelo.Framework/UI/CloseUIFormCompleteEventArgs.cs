/*
 * Tells listeners which form closed; UIComponent.Close fills it after the group refresh and sends
 * none when the close is part of a shutdown.
 */
using Kelo.Framework.Events;
using Kelo.Framework.References;

namespace Kelo.Framework.UI;

/// <summary>A form has closed (its OnClose ran and its group was refreshed).</summary>
public sealed class CloseUIFormCompleteEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(CloseUIFormCompleteEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public UIGroup? UIGroup { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// Sets each property because the instance may be a reused one; the id and name are copies, so
    /// they still hold after the form is reopened under a new serial id.
    /// </summary>
    public static CloseUIFormCompleteEventArgs Create(int serialId, string assetName, UIGroup? group, object? userData)
    {
        var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = assetName;
        e.UIGroup = group;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = "";
        UIGroup = null;
        UserData = null;
    }
}
