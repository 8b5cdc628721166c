/*
 * Covers the way of a script file from disk to Lua: the choice between the persistent and
 * streaming roots, decryption of tagged files, removal of a byte order mark, and the errors for
 * missing or broken files. Some tests run the script through StartLua, others call LuaLoader
 * directly to see the bytes or the exception. The phone tests switch the static platform to
 * Android, where packaged files are read through a registered Java helper class. HostScene puts
 * the platform back on dispose, but log sinks and helper registrations must be undone by the test.
 */
using System.Security.Cryptography;
using System.Text;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Platform;
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.LuaHost;

[Collection(GameCollection.Name)]
public sealed class LuaLoaderTests : IDisposable
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };
    private readonly HostScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_persistent_copy_wins_over_the_packaged_one()
    {
        // Both files have the same relative path, so the returned string tells which root was
        // searched first.
        _scene.WriteScript(_scene.Streaming, "Lua/pick.dat", Encoding.UTF8.GetBytes("return 'packaged'"));
        _scene.WriteScript(_scene.Persistent, "Lua/pick.dat", Encoding.UTF8.GetBytes("return 'downloaded'"));
        Assert.Equal("downloaded", _scene.Lua.StartLua("pick"));
    }

    [Fact]
    public void An_encrypted_script_is_decrypted_and_run()
    {
        _scene.WriteScript(_scene.Streaming, "Lua/secret.dat", Crypt.EncryptLuaScripts(Encoding.UTF8.GetBytes("return 6 * 7")));
        Assert.Equal(42L, _scene.Lua.StartLua("secret"));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_removed_and_the_removal_logged()
    {
        var path = _scene.WriteScript(_scene.Streaming, "Lua/bom.dat", Bom.Concat(Encoding.UTF8.GetBytes("return 'ok'")).ToArray());
        var lines = new List<string>();
        // The sink is static and outlives the scene, so it is put back in the finally block even
        // when the script fails.
        var previous = EngineLog.Sink;
        EngineLog.Sink = new CollectingSink(lines);
        try
        {
            Assert.Equal("ok", _scene.Lua.StartLua("bom"));
        }
        finally
        {
            EngineLog.Sink = previous;
        }
        Assert.Contains("检查到lua文件编码格式含有Bom,移除Bom -> " + path, lines);
    }

    [Fact]
    public void A_file_of_only_the_mark_reads_as_empty()
    {
        var path = _scene.WriteScript(_scene.Streaming, "Lua/only.dat", Bom);
        Assert.Empty(LuaLoader.ReadAllBytes(path));
    }

    [Fact]
    public void A_tag_only_file_is_not_decrypted_and_fails_as_source()
    {
        // Nine bytes are not longer than the tag, so the file skips decryption and reaches Lua as
        // source. A bare name is not a Lua statement, so compiling fails, which StartLua logs and
        // answers with null.
        _scene.WriteScript(_scene.Streaming, "Lua/tag.dat", Encoding.ASCII.GetBytes("_kestrix_"));
        using var log = Log.BeginCapture();

        Assert.Null(_scene.Lua.StartLua("tag"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("DoString failed.tag- ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tag_plus_one_byte_goes_to_decryption_and_its_error_reaches_the_caller()
    {
        // Ten bytes are enough to start decryption, and a one-byte body is no whole block. Unlike
        // a Lua error, this exception is not turned into a log line and null.
        _scene.WriteScript(_scene.Streaming, "Lua/short.dat", Encoding.ASCII.GetBytes("_kestrix_x"));
        Assert.ThrowsAny<CryptographicException>(() => _scene.Lua.StartLua("short"));
    }

    [Fact]
    public void Reading_a_missing_file_directly_raises_the_named_errors()
    {
        // These methods take the full relative path with folder and extension, while StartLua
        // takes a module name. The two messages differ in the space after the colon, and both are
        // compared exactly.
        var persistent = Assert.Throws<FileNotFoundException>(() => LuaLoader.LoadPersistent("Lua/none.dat"));
        Assert.Equal("Not exist PersistentData path: Lua/none.dat", persistent.Message);
        var streaming = Assert.Throws<FileNotFoundException>(() => LuaLoader.LoadStreamAsset("Lua/none.dat"));
        Assert.Equal("Not exist Streaming Assets path:Lua/none.dat", streaming.Message);
        Assert.False(LuaLoader.IsDebugExist("Lua/anything.dat"));
    }

    [Fact]
    public void On_a_phone_packaged_scripts_come_through_the_native_helper_and_keep_their_mark()
    {
        // The folder lies outside the streaming root, so a plain file read there would not find
        // the script and only the helper can deliver it.
        var package = Directory.CreateDirectory(Path.Combine(_scene.Root, "apk-assets")).FullName;
        _scene.WriteScript(package, "Lua/phone.dat", Bom.Concat(Encoding.UTF8.GetBytes("return 1")).ToArray());
        JavaBridge.Register(new FolderAssetHelperClass(AndroidUtility.HelperClassName, package));
        // Reset after registering, so that the class registered above is the one picked up,
        // whatever earlier tests left behind.
        AndroidUtility.ResetHelper();
        AppInfo.Platform = AppPlatform.Android;
        try
        {
            var bytes = LuaLoader.LoadScript("phone");
            Assert.NotNull(bytes);
            // The mark is still there, whereas the desktop read removes it; code that takes
            // packaged bytes on a phone must expect it.
            Assert.Equal(Bom, bytes![..3]);
            Assert.Null(LuaLoader.LoadScript("absent"));
        }
        finally
        {
            JavaBridge.Unregister(AndroidUtility.HelperClassName);
            AndroidUtility.ResetHelper();
        }
    }

    [Fact]
    public void Without_the_native_helper_the_phone_road_fails_with_the_plugin_message()
    {
        AndroidUtility.ResetHelper();
        AppInfo.Platform = AppPlatform.Android;
        // No helper class is registered here, so even an existence check throws instead of
        // answering false. The changed platform is restored by the scene's Dispose.
        var error = Assert.Throws<InvalidOperationException>(() => LuaLoader.IsStreamingExists("Lua/x.dat"));
        Assert.StartsWith("[AndroidPlugin]Error on Android Plugin.", error.Message);
    }

    /// <summary>
    /// The first path climbs out with "..", the second is absolute, which Path.Combine would take
    /// in place of the root. Both must be answered with false and null, without an exception.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/hostname")]
    public void The_folder_stand_in_serves_nothing_outside_its_root(string path)
    {
        var helper = new FolderAssetHelperClass("x", _scene.Streaming);
        Assert.Equal(false, helper.CallStatic("isAssetExists", path));
        Assert.Null(helper.CallStatic("getAssetBytes", path));
    }

    private sealed class CollectingSink(List<string> lines) : IEngineLogSink
    {
        public void Write(EngineLogLevel level, string message, Exception? exception) => lines.Add(message);
    }
}
