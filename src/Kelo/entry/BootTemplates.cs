using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Prefabs;
using Kelo.Framework.Logging;

namespace Kelo;

/// <summary>
/// Reads the boot screens' templates (prefabs under the game's Assets/Boot folder) while the boot scene is built,
/// before any resource is loaded: the launch procedure shows the loading screen in its first frame. Assets the
/// templates name (textures, sprite atlases, fonts) are read from the same game folder.
/// </summary>
public static class BootTemplates
{
    /// <summary>The loading screen; its root carries <see cref="LoadingForm"/>.</summary>
    public const string LoadingFormAsset = "Assets/Boot/LoadingForm.prefab";

    /// <summary>The boot dialog; its root carries <see cref="DialogForm"/>.</summary>
    public const string DialogFormAsset = "Assets/Boot/DialogForm.prefab";

    /// <summary>The fade overlay; its root carries <see cref="UIFadeForm"/>.</summary>
    public const string FadeFormAsset = "Assets/Boot/UIFadeForm.prefab";

    /// <summary>
    /// The prefab <paramref name="assetName"/> below <paramref name="gameFolder"/>, or null (logged) when it is missing
    /// or can not be read, so a broken template never stops the boot.
    /// </summary>
    public static Prefab? Read(string gameFolder, string assetName, IRenderer? renderer)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameFolder);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var resolver = new FolderResolver(gameFolder, renderer);
        try
        {
            var path = resolver.PathOf(assetName);
            if (!File.Exists(path))
            {
                Log.Warning("The boot template '{0}' is missing.", assetName);
                return null;
            }

            return Prefab.Parse(File.ReadAllText(path), assetName, resolver);
        }
        catch (Exception exception) when (exception is PrefabException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidDataException or FormatException)
        {
            Log.Error("The boot template '{0}' can not be read: {1}", assetName, exception.Message);
            return null;
        }
    }

    private sealed class FolderResolver(string gameFolder, IRenderer? renderer) : IPrefabAssetResolver
    {
        private readonly string _root = Path.GetFullPath(gameFolder);

        public string PathOf(string assetName)
        {
            var path = Path.GetFullPath(Path.Combine(_root, assetName));
            var root = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
            if (Path.IsPathRooted(assetName) || !path.StartsWith(root, StringComparison.Ordinal))
            {
                throw new ArgumentException($"The asset name '{assetName}' leads out of the game folder.");
            }

            return path;
        }

        public object ResolveAsset(string assetName, Type assetType)
        {
            var path = PathOf(assetName);
            if (!File.Exists(path)) throw new FileNotFoundException($"The asset '{assetName}' is missing.", path);
            switch (Path.GetExtension(path).ToLowerInvariant())
            {
                case ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga":
                    return Texture2D.Load(RequireRenderer(assetName), path);
                case ".spriteatlas":
                    return SpriteAtlas.Load(RequireRenderer(assetName), path);
                case ".ttf" or ".otf":
                    return new Font(FontFace.Parse(File.ReadAllBytes(path), Path.GetFileName(path)));
                default:
                    throw new ArgumentException($"The asset '{assetName}' is of a kind the boot templates can not use.");
            }
        }

        private IRenderer RequireRenderer(string assetName) =>
            renderer ?? throw new ArgumentException($"The asset '{assetName}' needs a renderer, and the boot scene has none.");
    }
}
