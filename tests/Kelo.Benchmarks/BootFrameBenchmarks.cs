/*
 * Writes a tiny game of Lua scripts and prefabs into a temporary folder, boots it headless and
 * measures single frames of it. Setup builds the world, backend and loop, then runs frames until
 * the requested forms are loaded, so the measured method only has to advance that same loop. Setup
 * also changes process-wide state, the current directory and the current world, which Cleanup puts
 * back before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Loop;

namespace Kelo.Benchmarks;

/// <summary>
/// One headless frame of the booted game: the real boot scene in the Lua procedure ("ClientUpdate" every frame) with
/// <see cref="Forms"/> open Lua UI forms, each getting "OnUpdate". The steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BootFrameBenchmarks
{
    /// <summary>
    /// Each instance gets its own n through New, so an update costs one Lua call and one table
    /// write per form.
    /// </summary>
    private const string FormModule = """
        local Form = {} Form.__index = Form
        function Form.New() return setmetatable({ n = 0 }, Form) end
        function Form:CInit() end
        function Form:OnUpdate() self.n = self.n + 1 end
        return Form
        """;

    private World _world = null!;
    private EngineBackend _backend = null!;
    private FrameLoop _loop = null!;
    private string _root = null!;
    private string _previousDirectory = null!;

    [Params(0, 10)]
    public int Forms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kelo-bench-boot-").FullName;
        var game = Path.Combine(_root, "game");
        Write(game, "Product/Lua/netconfig/init.lua", "");
        Write(game, "Product/Lua/netconfig/pingtcp.lua", "return { StartPing = function(cb) cb('') end }");
        Write(game, "Product/Lua/kelo_lua/main.lua", "frames = 0 function ClientUpdate(fsm, dt, realDt) frames = frames + 1 end");
        for (var i = 0; i < Forms; i++)
        {
            // With the doubled dollar sign only {{i}} is filled in; single braces stay literal
            // JSON.
            Write(game, $"Assets/BundleResources/Prefabs/UI/Form{i}.prefab", $$"""{ "name": "Form{{i}}", "components": [ { "type": "Canvas" } ] }""");
            Write(game, $"Product/Lua/game_lua/UI/Form{i}/Form{i}.lua", FormModule);
        }

        _previousDirectory = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(game);
        AppInfo.PersistentDataPath = Path.Combine(_root, "persistent");
        _world = new World(new ManualFrameClock());
        World.Current = _world;
        _backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        HostBootScene.Build(_world, new BootOptions { GameFolder = game, PersistentDataPath = AppInfo.PersistentDataPath, Renderer = _backend.Renderer });
        _loop = new FrameLoop(_world, _backend);
        for (var i = 0; i < 5; i++) _loop.RunFrame(1d / 60);
        for (var i = 0; i < Forms; i++) UIExtension.Open(AssetUtility.GetPrefabPath($"UI/Form{i}"), "Main");
        // With 0 forms the condition fails at once. Otherwise the sleep lets real time pass
        // between the simulated frames, and 5000 tries bound the wait.
        for (var i = 0; i < 5000 && Game.UI!.GetAllLoadedUIForms().Length < Forms; i++)
        {
            Thread.Sleep(1);
            _loop.RunFrame(1d / 60);
        }

        // Also catches a wait that ran out of tries, so a half-booted game is never measured.
        if (Game.Procedure!.CurrentProcedure is not ProcedureLua || Game.UI!.GetAllLoadedUIForms().Length != Forms)
        {
            throw new InvalidOperationException("The game did not boot into the Lua procedure with its forms open.");
        }

        // Warm-up, to keep first-use allocations out of the measured frames.
        for (var i = 0; i < 100; i++) _loop.RunFrame(1d / 60);
    }

    [Benchmark]
    public void RunFrame() => _loop.RunFrame(1d / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _backend.Dispose();
        World.Current = null;
        // Must precede the delete: the current directory lies inside the folder, and Windows
        // refuses to remove a directory in use.
        Directory.SetCurrentDirectory(_previousDirectory);
        Directory.Delete(_root, recursive: true);
    }

    private static void Write(string game, string relative, string text)
    {
        var path = Path.Combine(game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
