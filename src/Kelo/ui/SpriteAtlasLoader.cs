using Kelo.Engine.Assets;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;
using Kelo.Framework.Resources;
using Kelo.Lua.Binding;

/// <summary>
/// Loads, on request, the sprite atlas a widget refers to by tag: the atlas "UIImage/{tag}.spriteatlas" below the UI
/// image folder, at priority 10000. A failure is written to the engine's debug log and fired as a
/// <see cref="Kelo.LoadSpriteFailureEventArgs"/> with the tag as sender; the requester's callback is then not called.
/// </summary>
/// <remarks>
/// A scene places the component; <see cref="sInst"/> is the live one. The desktop engine binds atlases when their
/// sprites are loaded, so nothing raises the atlas request by itself yet: <see cref="RequestAtlas"/> is the handler.
/// </remarks>
[LuaExport]
public sealed class SpriteAtlasLoader : Component
{
    private static readonly LoadAssetCallbacks s_callbacks = new(OnLoadSuccess, OnLoadFailure);

    /// <summary>The live instance, or null.</summary>
    public static SpriteAtlasLoader? sInst { get; private set; }

    /// <summary>Releases nothing: atlases are owned by the resource manager's cache.</summary>
    public static void Clear()
    {
    }

    /// <summary>The atlas of <paramref name="tag"/> is needed: load it and hand it to <paramref name="callback"/>.</summary>
    public void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(callback);
        var resource = Kelo.Game.Resource ?? throw new InvalidOperationException("The resource component is not registered.");
        var path = Kelo.AssetUtility.GetUIImagePath("UIImage/" + tag + ".spriteatlas");
        resource.LoadAsset(path, typeof(SpriteAtlas), 10000, s_callbacks, new Request(tag, callback));
    }

    /// <summary>A registered atlas needs nothing more.</summary>
    public void AtlasRegistered(SpriteAtlas atlas)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        sInst = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInst, this)) sInst = null;
        Clear();
        base.OnDestroy();
    }

    private static void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (Request)userData!;
        request.Callback(asset as SpriteAtlas);
    }

    private static void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (Request)userData!;
        EngineLog.Info("load sprite altas:{0}, failed:" + assetName.Replace("{", "{{").Replace("}", "}}"), assetName);
        Kelo.UIExtension.Fire(request.Tag, Kelo.LoadSpriteFailureEventArgs.Create(request.Tag, request.Tag, status, errorMessage, null));
    }

    private sealed record Request(string Tag, Action<SpriteAtlas?> Callback);
}
