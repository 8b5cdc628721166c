using System.Text;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Platform;
using Kelo.Framework.Logging;
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Where scripts come from and how their bytes are run. Module a.b.c is the file Lua/a/b/c.dat, looked
/// for in the persistent data directory first (downloaded copies win) and in the packaged streaming
/// assets second; in editor resource mode it is Product/Lua/a/b/c.lua below the working directory.
/// Encrypted files are recognised by their tag and decrypted with <see cref="Crypt"/>.
/// </summary>
[LuaExport]
public static class LuaLoader
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The plain bytes of the script at slash path <paramref name="path"/>, or null when there is none.</summary>
    public static byte[]? LoadScript(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var scriptPath = GetScriptPath(path);
        byte[]? bytes;
        if (IsPersistentExist(scriptPath))
        {
            bytes = LoadPersistent(scriptPath);
        }
        else if (IsStreamingExists(scriptPath))
        {
            bytes = LoadStreamAsset(scriptPath);
        }
        else
        {
            Log.Warning("File not exit:" + scriptPath);
            return null;
        }

        if (bytes is null) return null;
        return Crypt.DecryptLuaScripts(bytes);
    }

    /// <summary>
    /// Runs the script at slash path <paramref name="path"/>: from the Lua component's cache when it is there,
    /// else loaded, cached and run. Null when not found or when it failed.
    /// </summary>
    public static object? CallScript(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lua = Game.Lua ?? throw new InvalidOperationException("The Lua component is not registered.");
        var bytes = lua.GetScripts(path);
        if (bytes is not null) return DoString(bytes, path, false);

        bytes = LoadScript(path);
        return bytes is null ? null : DoString(bytes, path, true);
    }

    /// <summary>
    /// Runs <paramref name="script"/> as UTF-8 text in a chunk named <paramref name="file"/> (bytes that are not
    /// UTF-8 become U+FFFD). When <paramref name="bAdd"/> is set the bytes are cached under <paramref name="file"/>
    /// first. A failing chunk is logged and yields null.
    /// </summary>
    public static object? DoString(byte[] script, string file = "code", bool bAdd = true)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(file);
        var lua = Game.Lua ?? throw new InvalidOperationException("The Lua component is not registered.");
        if (bAdd) lua.AddScripts(file, script);

        var env = lua.Env ?? throw new InvalidOperationException("The Lua environment is gone.");
        try
        {
            return LuaResults.Shape(env.DoString(Encoding.UTF8.GetString(script), file));
        }
        catch (LuaScriptException e)
        {
            Log.Error("DoString failed.{0}- {1}", file, e.FullText);
            return null;
        }
    }

    public static bool IsPersistentExist(string path) => File.Exists(Path.Combine(AppInfo.PersistentDataPath, path));

    /// <summary>The file below the persistent data directory, without a leading byte-order mark.</summary>
    public static byte[] LoadPersistent(string path)
    {
        var full = Path.Combine(AppInfo.PersistentDataPath, path);
        if (!File.Exists(full)) throw new FileNotFoundException("Not exist PersistentData path: " + path, full);
        return ReadAllBytes(full);
    }

    public static bool IsStreamingExists(string path) =>
        AppInfo.Platform == AppPlatform.Android
            ? AndroidUtility.IsAssetExists(path)
            : File.Exists(Path.Combine(AppInfo.StreamingAssetsPath, path));

    /// <summary>
    /// The packaged asset: on a phone through the native asset helper (bytes as they are, null when it has none),
    /// elsewhere the file below the streaming assets directory without a leading byte-order mark.
    /// </summary>
    public static byte[]? LoadStreamAsset(string path)
    {
        if (AppInfo.Platform == AppPlatform.Android)
        {
            if (!AndroidUtility.IsAssetExists(path)) throw new FileNotFoundException("Not exist Streaming Assets path:" + path);
            return AndroidUtility.GetAssetBytes(path);
        }

        var full = Path.Combine(AppInfo.StreamingAssetsPath, path);
        if (!File.Exists(full)) throw new FileNotFoundException("Not exist Streaming Assets path:" + path, full);
        return ReadAllBytes(full);
    }

    /// <summary>There is no debug location for scripts.</summary>
    public static bool IsDebugExist(string path) => false;

    /// <summary>The whole file; a leading UTF-8 byte-order mark is removed (and the removal logged).</summary>
    public static byte[] ReadAllBytes(string resPath)
    {
        var bytes = File.ReadAllBytes(resPath);
        if (bytes.Length >= 3 && bytes.AsSpan(0, 3).SequenceEqual(Bom))
        {
            EngineLog.Info("检查到lua文件编码格式含有Bom,移除Bom -> {0}", resPath);
            return bytes[3..];
        }
        return bytes;
    }

    private static string GetScriptPath(string path)
    {
        var s = string.Format("{0}/{1}", Game.LuaPath, path);
        if (Game.Base is { EditorResourceMode: true })
        {
            return Path.Combine(Game.EditorProductPath, s) + ".lua";
        }
        return s + Game.ABExt;
    }
}
