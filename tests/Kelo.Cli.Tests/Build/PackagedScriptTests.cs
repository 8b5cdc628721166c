/*
 * Checks that the scripts a build encrypts into .dat files come back as the bytes the host runs.
 * The first test decrypts each packaged file directly and also loads it by module name through
 * LuaLoader, with the AppInfo paths pointed at the package and restored afterwards. The second
 * starts from a source that is already encrypted, and the third builds the same game twice and
 * compares the exact set of files left in the package.
 */
using System.Text;
using Kelo.Engine.Platform;

namespace Kelo.Cli.Tests.Build;

/// <summary>The host's own loader reads every packaged script back to the bytes it runs in editor mode.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PackagedScriptTests
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Script files (below Product/Lua), packaged together, and the bytes the host runs for each.</summary>
    private static readonly (string File, byte[] Source, byte[] Plain)[] Scripts =
    [
        ("kelo_lua/main.lua", Utf8("require 'game_lua.util'\nClientInit = function() end\n"), Utf8("require 'game_lua.util'\nClientInit = function() end\n")),
        ("game_lua/UI/Shop/Shop.lua", Utf8("-- 商店\nlocal Shop = {}\nShop.title = \"商店 🛒\"\nreturn Shop\n"), Utf8("-- 商店\nlocal Shop = {}\nShop.title = \"商店 🛒\"\nreturn Shop\n")),
        // The editor-mode reader drops a byte-order mark; the package holds the script without it.
        ("game_lua/bom.lua", [.. Bom, .. Utf8("return 1\n")], Utf8("return 1\n")),
        ("game_lua/empty.lua", [], []),
        // 16 bytes: the AES padding adds a whole block.
        ("game_lua/block.lua", Utf8("return 123456789"), Utf8("return 123456789")),
        ("game_lua/util.lua", Utf8("local M = {}\nfunction M.add(a, b) return a + b end\nreturn M"), Utf8("local M = {}\nfunction M.add(a, b) return a + b end\nreturn M")),
    ];

    [Fact]
    public void EveryScriptDecryptsToWhatTheHostRuns()
    {
        using var game = new GameFolder();
        var expected = new Dictionary<string, byte[]>();
        foreach (var (file, source, plain) in Scripts)
        {
            game.WriteBytes("Product/Lua/" + file, source);
            // The key is the path below the package folder: "game_lua/util.lua" becomes
            // "Lua/game_lua/util.dat".
            expected["Lua/" + Path.ChangeExtension(file, ".dat")] = plain;
        }

        // The child gets the key this test process's host reads, so both sides use one setting.
        RunResult run = game.Build(Crypt.ABPassWord);
        Assert.True(run.ExitCode == 0, run.ToString());

        var packaged = GameFolder.Snapshot(Path.Combine(game.Package, "Lua"));
        // Snapshot was taken inside the Lua folder, so the prefix is put back before comparing.
        // The comparison is ordered: a missing or extra file fails it, and so would a snapshot
        // whose keys are not in ordinal order.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), packaged.Keys.Select(k => "Lua/" + k));
        string persistent = Directory.CreateDirectory(Path.Combine(game.Root, "persistent")).FullName;
        string savedStreaming = AppInfo.StreamingAssetsPath, savedPersistent = AppInfo.PersistentDataPath;
        try
        {
            AppInfo.StreamingAssetsPath = game.Package;
            // This folder was just created empty, so it holds no script that could answer in place
            // of the packaged one.
            AppInfo.PersistentDataPath = persistent;
            foreach (var (path, plain) in expected)
            {
                byte[] file = File.ReadAllBytes(Path.Combine(game.Package, path));
                Assert.StartsWith(Crypt.LuaHeadName, Encoding.ASCII.GetString(file, 0, 9));
                // After the 9 header bytes only whole 16-byte cipher blocks may follow. The
                // 16-byte source of block.lua pads to 32 bytes, so its file has 41 bytes and 41 -
                // 9 = 32 divides evenly.
                Assert.Equal(0, (file.Length - 9) % 16);
                Assert.Equal(plain, Crypt.DecryptLuaScripts(file));

                // Cuts "Lua/" from the front and ".dat" from the end, so "Lua/game_lua/util.dat"
                // is loaded as "game_lua/util", with slashes kept as separators.
                string module = path["Lua/".Length..^".dat".Length];
                Assert.Equal(plain, LuaLoader.LoadScript(module));
            }
        }
        finally
        {
            AppInfo.StreamingAssetsPath = savedStreaming;
            AppInfo.PersistentDataPath = savedPersistent;
        }
    }

    [Fact]
    public void AnAlreadyEncryptedSourceIsPackagedUnderTheSameKeyAndReadsBack()
    {
        using var game = new GameFolder();
        byte[] plain = Utf8("return 'from an encrypted source'\n");
        // The source already has the packaged form: the header, then the ciphertext made with the
        // key the build is given below. Reading it back once must give the plain text, so a build
        // that encrypted it a second time would fail the final comparison.
        game.WriteBytes("Product/Lua/enc.lua", [.. Encoding.ASCII.GetBytes(Crypt.LuaHeadName), .. Crypt.AESEncrypt(plain, "0123456789abcdef")]);

        RunResult run = game.Build("0123456789abcdef");
        Assert.True(run.ExitCode == 0, run.ToString());

        // The key is passed on explicitly because this build did not take it from
        // Crypt.ABPassWord. The bytes are null when the read fails, and the assertion then shows
        // the output of that run.
        var (bytes, read) = BuildTool.ReadScriptInHost(game.Temp, game.Package, "enc", "0123456789abcdef");
        Assert.True(bytes is not null, read.ToString());
        Assert.Equal(plain, bytes);
    }

    [Fact]
    public void FoundFromTheWorkingFolderAndRebuiltWithoutStaleFiles()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 'a'");
        game.Write("Product/Lua/old/b.lua", "return 'b'");
        game.Write("Assets/Boot/BuildInfo.json", "{}");

        // From game/Product/Lua the first game folder upwards is the game itself.
        RunResult first = BuildTool.Run(["build"], Path.Combine(game.Game, "Product", "Lua"));
        Assert.True(first.ExitCode == 0, first.ToString());
        // Proves that b.dat was packaged the first time; without this check its absence after the
        // second build would say nothing about stale files.
        Assert.True(File.Exists(Path.Combine(game.Package, "Lua", "old", "b.dat")));

        File.Delete(Path.Combine(game.Game, "Product", "Lua", "old", "b.lua"));
        // This time the build starts in game.Root and not inside the game, so the game has to be
        // found from there as well.
        RunResult second = BuildTool.Run(["build"], game.Root);
        Assert.True(second.ExitCode == 0, second.ToString());

        Assert.Equal(["Assets/Boot/BuildInfo.json", "Lua/a.dat", "ResourceList.json"], GameFolder.Snapshot(game.Package).Keys);
        // The package must be the only folder matching this pattern, so a build may not leave a
        // temporary or renamed copy of it beside the real one.
        Assert.Equal([game.Package], Directory.GetDirectories(game.Game, "*StreamingAssets*"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
