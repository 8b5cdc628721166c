using System.Numerics;
using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Framework.Events;
using Kelo.Framework.Resources;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The scripts' UI helpers: opening forms, and loading assets, sprites and atlas sprites whose answers come later
/// as events on the event bus (queued, so never inside the loading call): <see cref="LoadAssetSuccessEventArgs"/>,
/// <see cref="LoadAssetFailureEventArgs"/>, <see cref="LoadSpriteSuccessEventArgs"/>, <see cref="LoadSpriteFailureEventArgs"/>.
/// The sender is empty for asset loads and the caller's <c>image</c> argument for sprite loads, so a script can match
/// the answer to the widget that asked.
/// </summary>
[LuaExport]
public static partial class UIExtension
{
    /// <summary>The callback pair handed to every plain asset load.</summary>
    private static readonly LoadAssetCallbacks sLoadAssetCallbacks = new(LoadAssetSuccessCallback, LoadAssetFailureCallback);

    private static readonly LoadAssetCallbacks s_spriteCallbacks = new(LoadSpriteSuccessCallback, LoadSpriteFailureCallback);

    private static readonly LoadAssetCallbacks s_atlasCallbacks = new(LoadAtlasSuccessCallback, LoadAtlasFailureCallback);

    /// <summary>Opens the form of asset <paramref name="name"/> in UI group <paramref name="group"/>; <paramref name="userdata"/> reaches its open hook.</summary>
    public static void Open(string name, string group, object? userdata = null)
    {
        var ui = Game.UI ?? throw new InvalidOperationException("The UI component is not registered.");
        ui.OpenUIForm(name, group, 0, false, userdata);
    }

    /// <summary>Loads the asset named exactly <paramref name="assetpath"/>; <paramref name="args"/> comes back as the event's user data.</summary>
    public static void LoadAsset(string assetpath, object? args = null, int priority = 100)
    {
        RequireResource().LoadAsset(assetpath, null, priority, sLoadAssetCallbacks, args);
    }

    /// <summary>Loads the image "Assets/BundleResources/UI/{spriteName}" as a sprite (a plain texture becomes a whole-texture sprite).</summary>
    public static void LoadSprite(string spriteName, object? image = null, int priority = 100)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        // No asset type is asked for: what the file turns out to be is checked here, so a wrong kind is reported by name.
        RequireResource().LoadAsset(AssetUtility.GetUIImagePath(spriteName), null, priority, s_spriteCallbacks,
            new SpriteRequest(spriteName, string.Empty, image, null));
    }

    /// <summary>
    /// Loads a sprite by its atlas folder: "Common/icon_gold.png" is the sprite "icon_gold" of the atlas
    /// "Assets/BundleResources/UI/Common.spriteatlas".
    /// </summary>
    /// <exception cref="ArgumentException">The name has no '/'.</exception>
    public static void LoadSpriteFromAtlas(string assetName, object? image = null, int priority = 10000)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var (atlasName, spriteName) = SplitAtlasName(assetName);
        RequireResource().LoadAsset(AssetUtility.GetUIImagePath(atlasName), null, priority, s_atlasCallbacks,
            new SpriteRequest(spriteName, atlasName, image, assetName));
    }

    /// <summary>The atlas file name and the sprite name of an atlas sprite name such as "Common/icon_gold.png".</summary>
    internal static (string AtlasName, string SpriteName) SplitAtlasName(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException($"'{assetName}' names no atlas folder (a '/' is expected).", nameof(assetName));
        var atlasName = string.Format("{0}{1}", assetName[..slash], ".spriteatlas");
        var dot = assetName.LastIndexOf('.');
        var spriteName = dot > slash ? assetName[(slash + 1)..dot] : assetName[(slash + 1)..];
        return (atlasName, spriteName);
    }

    private static void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        if (asset is null) Fire(null, LoadAssetFailureEventArgs.Create(assetName, LoadResourceStatus.NotExist, $"load asset:{assetName}, failed", userData));
        else Fire(null, LoadAssetSuccessEventArgs.Create(assetName, asset, duration, userData));
    }

    private static void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData) =>
        Fire(null, LoadAssetFailureEventArgs.Create(assetName, status, errorMessage, userData));

    private static void LoadSpriteSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        var request = (SpriteRequest)userData!;
        var sprite = asset is Texture2D texture
            ? new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), default, Vector2.Zero)
            : asset as Sprite;
        if (sprite is not null)
        {
            Fire(request.Image, LoadSpriteSuccessEventArgs.Create(request.SpriteName, string.Empty, sprite, null, duration, null));
        }
        else
        {
            Fire(request.Image, LoadSpriteFailureEventArgs.Create(request.SpriteName, string.Empty, LoadResourceStatus.NotExist,
                $"load sprite:{request.SpriteName}, failed {asset?.GetType().Name}", null));
        }
    }

    private static void LoadSpriteFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (SpriteRequest)userData!;
        Fire(request.Image, LoadSpriteFailureEventArgs.Create(request.SpriteName, string.Empty, status, errorMessage, null));
    }

    private static void LoadAtlasSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        var request = (SpriteRequest)userData!;
        if (asset is not SpriteAtlas atlas)
        {
            Fire(request.Image, LoadSpriteFailureEventArgs.Create(request.SpriteName, request.AtlasName, LoadResourceStatus.NotExist,
                $"load sprite altas:{request.AssetName}, failed", null));
            return;
        }

        var sprite = atlas.GetSprite(request.SpriteName);
        if (sprite is null)
        {
            Fire(request.Image, LoadSpriteFailureEventArgs.Create(request.SpriteName, request.AtlasName, LoadResourceStatus.NotExist,
                $"load sprite altas:{request.AssetName}, failed. sprite:{request.SpriteName} is not in altas:{request.AtlasName}", null));
            return;
        }

        Fire(request.Image, LoadSpriteSuccessEventArgs.Create(request.SpriteName, request.AtlasName, sprite, atlas, duration, null));
    }

    private static void LoadAtlasFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (SpriteRequest)userData!;
        Fire(request.Image, LoadSpriteFailureEventArgs.Create(request.SpriteName, request.AtlasName, status, errorMessage, null));
    }

    internal static void Fire(object? sender, GameEventArgs e)
    {
        var bus = Game.Event;
        if (bus is null)
        {
            Framework.References.ReferencePool.Release(e);
            throw new InvalidOperationException("The event component is not registered.");
        }

        bus.Fire(sender, e);
    }

    private static ResourceComponent RequireResource() =>
        Game.Resource ?? throw new InvalidOperationException("The resource component is not registered.");

    private sealed record SpriteRequest(string SpriteName, string AtlasName, object? Image, string? AssetName);
}
