using Kelo.Framework.Events;
using Kelo.Framework.References;
using Kelo.Framework.Resources;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>A plain asset load of <see cref="UIExtension.LoadAsset"/> failed; fired with an empty sender.</summary>
[LuaExport]
public sealed class LoadAssetFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadAssetFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string AssetName { get; private set; } = null!;

    /// <summary>The resource manager's status; 1 (not exist) for the failures the host makes itself.</summary>
    public LoadResourceStatus Status { get; private set; }

    public string Message { get; private set; } = null!;

    public object? UserData { get; private set; }

    public static LoadAssetFailureEventArgs Create(string assetName, LoadResourceStatus status, string message, object? userData)
    {
        var e = ReferencePool.Acquire<LoadAssetFailureEventArgs>();
        e.AssetName = assetName;
        e.Status = status;
        e.Message = message;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AssetName = null!;
        Status = 0;
        Message = null!;
        UserData = null;
    }
}
