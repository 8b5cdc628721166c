using Kelo.Framework.Events;
using Kelo.Framework.References;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>A plain asset load of <see cref="UIExtension.LoadAsset"/> succeeded; fired with an empty sender.</summary>
[LuaExport]
public sealed class LoadAssetSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadAssetSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string AssetName { get; private set; } = null!;

    public object? Asset { get; private set; }

    /// <summary>Seconds the load took, as the resource manager reports it.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static LoadAssetSuccessEventArgs Create(string assetName, object? asset, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadAssetSuccessEventArgs>();
        e.AssetName = assetName;
        e.Asset = asset;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        AssetName = null!;
        Asset = null;
        Duration = 0f;
        UserData = null;
    }
}
