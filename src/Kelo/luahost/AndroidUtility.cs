using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Reads the application package's assets through the native helper class, by a path relative to the
/// assets root (for example Lua/kelo_lua/main.dat).
/// </summary>
[LuaExport]
public static class AndroidUtility
{
    /// <summary>Fully qualified name of the native helper class; a setting of the native side.</summary>
    public static string HelperClassName { get; set; } = "com.kelo.host.AssetHelper";

    private const string MissingHelper =
        "[AndroidPlugin]Error on Android Plugin. Check if Android.jar file exist in your Plugins/Android/libs? DLL mode also not support.";

    private static IJavaClass? s_Helper;

    public static bool IsAssetExists(string path) => Helper().CallStatic("isAssetExists", path) is true;

    /// <summary>The asset's bytes, or null when the helper returns nothing.</summary>
    public static byte[]? GetAssetBytes(string path) => Helper().CallStatic("getAssetBytes", path) as byte[];

    public static string? GetAssetString(string path) => Helper().CallStatic("getAssetString", path) as string;

    /// <summary>Forgets the cached helper handle (the desktop simulator swaps stand-ins).</summary>
    internal static void ResetHelper() => s_Helper = null;

    // The handle is looked up once and kept for the life of the process.
    private static IJavaClass Helper() =>
        s_Helper ??= JavaBridge.FindClass(HelperClassName) ?? throw new InvalidOperationException(MissingHelper);
}
