using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Localization;
using Kelo.Framework.Loop;
using Kelo.Framework.Settings;

namespace Kelo.Host.Tests.Fixtures;

/// <summary>
/// A small real game scene for host tests: the framework managers the host leans on, the Lua component and
/// <see cref="Game"/>, in a world on a manual clock, run by the real frame loop on the headless backend. It
/// owns temporary persistent-data, streaming-assets and working directories and removes them on dispose.
/// </summary>
internal sealed class HostScene : IDisposable
{
    private readonly string _previousPersistent = AppInfo.PersistentDataPath;
    private readonly string _previousStreaming = AppInfo.StreamingAssetsPath;
    private readonly AppPlatform _previousPlatform = AppInfo.Platform;

    public HostScene(bool editorMode = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "kelo-host-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Streaming = Directory.CreateDirectory(Path.Combine(Root, "streaming")).FullName;
        AppInfo.PersistentDataPath = Persistent;
        AppInfo.StreamingAssetsPath = Streaming;

        World = new World(new ManualFrameClock());
        World.Current = World;
        Backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        var root = new GameObject("Kelo", World);
        Base = root.AddComponent<BaseComponent>();
        Base.EditorResourceMode = editorMode;
        root.AddComponent<EventComponent>();
        root.AddComponent<LocalizationComponent>();
        root.AddComponent<SettingComponent>().StoreDirectory = Persistent;
        Lua = root.AddComponent<LuaComponent>();
        root.AddComponent<Game>();
        Loop = new FrameLoop(World, Backend);
        Frame(); // Game starts and fills the registry
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Streaming { get; }
    public World World { get; }
    public EngineBackend Backend { get; }
    public BaseComponent Base { get; }
    public LuaComponent Lua { get; }
    public FrameLoop Loop { get; }

    public Kelo.Lua.LuaEnv Env => Lua.Env ?? throw new InvalidOperationException("no environment");

    /// <summary>Runs one frame of <paramref name="seconds"/> unscaled seconds.</summary>
    public void Frame(double seconds = 0.02) => Loop.RunFrame(seconds);

    /// <summary>Writes a script file below the persistent or streaming root, creating folders.</summary>
    public string WriteScript(string root, string relativePath, byte[] bytes)
    {
        var full = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        Loop.Shutdown();
        Backend.Dispose();
        World.Current = null;
        AppInfo.PersistentDataPath = _previousPersistent;
        AppInfo.StreamingAssetsPath = _previousStreaming;
        AppInfo.Platform = _previousPlatform;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Tests that use the static game registry or the engine's static app facts run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game registry";
}
