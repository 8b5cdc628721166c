/*
 * Builds small throwaway games with the build tool and reads the resulting package through the
 * host's runtime code. One test drives a ResourceComponent in a headless frame loop, the other
 * runs Lua code in a game environment. Both change process-wide state (World.Current or the
 * AppInfo paths) and undo it in a finally block, so they must not overlap with other tests that
 * touch the same statics. RunUntil turns the callback-style resource calls into straight-line test
 * code by running frames until a condition holds.
 */
using Kelo.Engine;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Loop;
using Kelo.Framework.Resources;
using Kelo.Lua;

namespace Kelo.Cli.Tests.Build;

/// <summary>
/// The host in package mode reads a built package: the resource manager serves its assets (lengths and digests
/// checked), and a script loads a packaged schema the way docs/content-build.md shows.
/// </summary>
[Collection(HostStaticsCollection.Name)]
public sealed class PackageModeTests
{
    [Fact]
    public void TheResourceManagerLoadsTheBuiltAssets()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/a.lua", "return 1\n");
        game.Write("Assets/Boot/BuildInfo.json", "{ \"GameVersion\": \"0.1.0\" }");
        game.Write("Assets/BundleResources/Text/hello.txt", "你好, package");
        RunResult run = game.Build();
        Assert.True(run.ExitCode == 0, run.ToString());

        var world = new World(new ManualFrameClock());
        World.Current = world;
        var backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        var loop = new FrameLoop(world, backend);
        try
        {
            var root = new GameObject("Kelo", world);
            // Editor mode is off and the mode and read-only folder are set before InitResources,
            // so the manager starts from the package just built and not from the game's source
            // folders.
            root.AddComponent<BaseComponent>().EditorResourceMode = false;
            var resource = root.AddComponent<ResourceComponent>();
            resource.ResourceMode = ResourceMode.Package;
            resource.ReadOnlyPath = game.Package;

            string? failure = null;
            bool ready = false;
            resource.InitResources(() => ready = true, reason => failure = reason);
            // Either callback ends the wait, so a failed start stops here at once and the next
            // assertion shows its reason instead of the frame limit running out.
            RunUntil(loop, () => ready || failure is not null);
            Assert.Null(failure);

            var texts = new Dictionary<string, string>();
            // Success and failure both store an entry under the asset's name. A failed load
            // therefore still counts towards the two awaited answers, and the comparison below
            // then shows its status and message in place of the text.
            var callbacks = new LoadAssetCallbacks(
                (name, asset, _, _) => texts[name] = ((TextAsset)asset).Text,
                (name, status, message, _) => texts[name] = $"{status}: {message}");
            resource.LoadAsset("Assets/Boot/BuildInfo.json", callbacks);
            resource.LoadAsset("Assets/BundleResources/Text/hello.txt", callbacks);
            RunUntil(loop, () => texts.Count == 2);

            Assert.Equal("{ \"GameVersion\": \"0.1.0\" }", texts["Assets/Boot/BuildInfo.json"]);
            Assert.Equal("你好, package", texts["Assets/BundleResources/Text/hello.txt"]);
        }
        finally
        {
            // The loop was built on the backend, so it shuts down first. World.Current is cleared
            // last because it is static and would otherwise leak this world into later tests.
            loop.Shutdown();
            backend.Dispose();
            World.Current = null;
        }
    }

    /// <summary>The schema loader of docs/content-build.md, word for word.</summary>
    private const string LoadSchema = """
        local pb = require "pb"

        -- Loads the compiled Proto/<name>.proto from where the scripts of this mode come from.
        local function LoadSchema(name)
            local path = "Lua/proto/" .. name .. ".pb"
            local base = Kelo.Game.Base
            if base ~= nil and base.EditorResourceMode then
                return assert(pb.loadfile(Kelo.Game.EditorProductPath .. "/" .. path))
            end
            local loader = Kelo.LuaLoader
            if loader.IsPersistentExist(path) then
                return assert(pb.load(loader.LoadPersistent(path)))
            end
            return assert(pb.load(loader.LoadStreamAsset(path)))
        end
        """;

    [Fact]
    public void AScriptLoadsThePackagedSchemaThroughTheHostLoader()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/kelo_lua/main.lua", "return 1\n");
        game.CopySampleSchemas();
        RunResult run = game.Build();
        Assert.True(run.ExitCode == 0, run.ToString());

        // Read before the try block, so the finally block can restore the paths whatever fails in
        // between.
        string savedStreaming = AppInfo.StreamingAssetsPath, savedPersistent = AppInfo.PersistentDataPath;
        try
        {
            AppInfo.StreamingAssetsPath = game.Package;
            // The folder is new and empty, so IsPersistentExist finds nothing there and LoadSchema
            // goes on to LoadStreamAsset, which reads the package.
            AppInfo.PersistentDataPath = Directory.CreateDirectory(Path.Combine(game.Root, "persistent")).FullName;
            using LuaEnv lua = GameLuaEnvironment.Create();
            // Both pieces are joined into one chunk because pb and LoadSchema are locals of the
            // first piece; a second DoString call would not see them.
            object?[] result = lua.DoString(LoadSchema + "\n" + """
                LoadSchema("login")
                local bytes = pb.encode("kelo.game.LoginRequest", { account = "ann", client_version = "0.1.0" })
                local request = pb.decode("kelo.game.LoginRequest", bytes)
                return request.account, request.client_version, pb.enum("kelo.game.MessageId", "LOGIN_REQUEST")
                """);
            Assert.Equal(["ann", "0.1.0", 1001L], result);
        }
        finally
        {
            AppInfo.StreamingAssetsPath = savedStreaming;
            AppInfo.PersistentDataPath = savedPersistent;
        }
    }

    /// <summary>
    /// Checks the condition before each frame, so it runs no frame at all when the answer is
    /// already there. The one-millisecond sleep gives the pool threads time to finish their reads
    /// and is skipped once the condition holds. After 20000 frames, at least some 20 seconds of
    /// sleeping, the final assertion fails instead of hanging the test run.
    /// </summary>
    private static void RunUntil(FrameLoop loop, Func<bool> done)
    {
        // Files are read on pool threads; this bounds the frames, it does not time anything.
        for (int i = 0; i < 20000 && !done(); i++)
        {
            loop.RunFrame(0.1);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the resource manager never answered");
    }
}
