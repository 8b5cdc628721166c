using System.Text;
using Kelo.Engine.Platform;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>Full asset paths from short names, the byte-order-mark cleaner and a text file saver.</summary>
[LuaExport]
public static class AssetUtility
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>"Assets/BundleResources/Prefabs/{0}.prefab"; slashes in the name make sub-folders.</summary>
    public static string GetPrefabPath(string assetName) => string.Format("Assets/BundleResources/Prefabs/{0}.prefab", assetName);

    /// <summary>"Assets/BundleResources/Sounds/{0}", the name with its file extension; music, effects and UI sounds alike.</summary>
    public static string GetMusicAsset(string assetName) => string.Format("Assets/BundleResources/Sounds/{0}", assetName);

    /// <summary>"Assets/BundleResources/UI/{0}", the name with its file extension.</summary>
    public static string GetUIImagePath(string assetName) => string.Format("Assets/BundleResources/UI/{0}", assetName);

    /// <summary>"Assets/BundleResources/{0}".</summary>
    public static string GetAssetPath(string assetName) => string.Format("Assets/BundleResources/{0}", assetName);

    /// <summary>
    /// The bytes after a leading UTF-8 byte-order mark when the array is longer than the mark; otherwise the input
    /// itself (an array of exactly the three mark bytes is returned unchanged).
    /// </summary>
    public static byte[] CleanUTF8Bom(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return bytes[3..];
        return bytes;
    }

    /// <summary>
    /// Writes <paramref name="text"/> as UTF-8 without a byte-order mark to <paramref name="name"/> in the persistent
    /// data directory, replacing an existing file.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, rooted, or leads out of the persistent data directory.</exception>
    public static void SaveFile(string name, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var root = Path.GetFullPath(AppInfo.PersistentDataPath);
        var path = Path.GetFullPath(Path.Combine(root, name));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(name) || !path.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a file name inside the persistent data directory.", nameof(name));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text ?? string.Empty, Utf8NoBom);
    }
}
