using Kelo.Engine;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Prefabs;

namespace Kelo.Framework.Resources;

/// <summary>
/// Turns a file into its asset by extension, on the main thread: .prefab → <see cref="Prefab"/>; .png, .jpg, .jpeg,
/// .bmp, .tga → <see cref="Texture2D"/>; .spriteatlas → <see cref="SpriteAtlas"/>; .ttf, .otf → <see cref="Font"/>;
/// .wav, .ogg, .mp3 → <see cref="SoundClip"/>; anything else (.txt, .json, .xml, .bytes, .lua, ...) → <see cref="TextAsset"/>.
/// </summary>
internal static class AssetDecoder
{
    public static object Decode(string assetName, string path, byte[] bytes, IRenderer? renderer, IAudioDevice? audio, IPrefabAssetResolver resolver)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            switch (ext)
            {
                case ".prefab":
                    return Prefab.Parse(new TextAsset(name, bytes).Text, assetName, resolver);
                case ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga":
                    return Texture2D.Load(renderer ?? throw NoBackend("renderer", assetName), path);
                case ".spriteatlas":
                    return SpriteAtlas.Load(renderer ?? throw NoBackend("renderer", assetName), path);
                case ".ttf" or ".otf":
                    return new Font(FontFace.Parse(bytes, Path.GetFileName(path)));
                case ".wav" or ".ogg" or ".mp3":
                    return new SoundClip(name, (audio ?? throw NoBackend("audio device", assetName)).LoadClip(path, streamed: false));
                default:
                    return new TextAsset(name, bytes);
            }
        }
        catch (PrefabException e) when (e.InnerException is AssetLoadException)
        {
            throw new AssetLoadException(LoadResourceStatus.DependencyAsset, e.Message, e);
        }
        catch (AssetLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a damaged file makes a decoder throw is this asset's failure, never the frame's.
            throw new AssetLoadException(LoadResourceStatus.AssetError, $"asset '{assetName}' can not be read: {e.Message}", e);
        }
    }

    private static AssetLoadException NoBackend(string what, string assetName) =>
        new(LoadResourceStatus.AssetError, $"asset '{assetName}' needs a {what}, and none is set on the resource component");
}
