using System.Text;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Loop;

namespace Kelo.Host.Tests.Entry;

/// <summary>
/// The real boot scene (<see cref="HostBootScene"/>) over a game folder that the test writes into a temporary directory,
/// run by the real frame loop on the headless backend. Write the content first, then <see cref="Boot"/>; dispose
/// removes the folders and puts the working directory and the engine's app facts back.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    private readonly string _previousPersistent = AppInfo.PersistentDataPath;
    private readonly string _previousStreaming = AppInfo.StreamingAssetsPath;
    private readonly string _previousDirectory = Directory.GetCurrentDirectory();
    private readonly int _previousQuality = Quality.CurrentLevel;
    private EngineBackend? _backend;
    private FrameLoop? _loop;

    public BootWorld()
    {
        Root = Directory.CreateTempSubdirectory("kelo-boot-").FullName;
        GameFolder = Directory.CreateDirectory(Path.Combine(Root, "game")).FullName;
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Streaming = Directory.CreateDirectory(Path.Combine(Root, "streaming")).FullName;
        AppInfo.PersistentDataPath = Persistent;
        AppInfo.StreamingAssetsPath = Streaming;
    }

    public string Root { get; }
    public string GameFolder { get; }
    public string Persistent { get; }
    public string Streaming { get; }
    public World World { get; } = new(new ManualFrameClock());
    public GameObject? SceneRoot { get; private set; }
    public BootOptions Options { get; private set; } = new();

    public FrameLoop Loop => _loop ?? throw new InvalidOperationException("Boot first.");

    /// <summary>Writes a file below the game folder (e.g. "Assets/Boot/BuildInfo.json").</summary>
    public BootWorld WriteGameFile(string relativePath, string text)
    {
        var path = Path.Combine(GameFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return this;
    }

    /// <summary>The three boot templates.</summary>
    public BootWorld WriteTemplates() =>
        WriteGameFile(BootTemplates.LoadingFormAsset, BootTemplatesJson.LoadingForm)
            .WriteGameFile(BootTemplates.DialogFormAsset, BootTemplatesJson.Dialog)
            .WriteGameFile(BootTemplates.FadeFormAsset, BootTemplatesJson.FadeForm);

    /// <summary>A script module as the loader finds it in editor resource mode (Product/Lua/a/b.lua).</summary>
    public BootWorld WriteScript(string module, string source) =>
        WriteGameFile(Path.Combine("Product", "Lua", module.Replace('.', '/') + ".lua"), source);

    /// <summary>A script module as the loader finds it in the packaged streaming assets (Lua/a/b.dat, plain text).</summary>
    public BootWorld WritePackagedScript(string module, string source)
    {
        var path = Path.Combine(Streaming, "Lua", module.Replace('.', '/') + ".dat");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source, new UTF8Encoding(false));
        return this;
    }

    /// <summary>Builds the boot scene and runs its first frame (every component starts; <see cref="Game"/> fills the registry).</summary>
    public BootWorld Boot(BootOptions? options = null)
    {
        Directory.SetCurrentDirectory(GameFolder);
        World.Current = World;
        _backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        Options = (options ?? new BootOptions()) with
        {
            GameFolder = GameFolder, PersistentDataPath = Persistent, Renderer = _backend.Renderer, AudioDevice = _backend.Audio,
        };
        SceneRoot = HostBootScene.Build(World, Options);
        _loop = new FrameLoop(World, _backend);
        Frame();
        return this;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (asset files are read on pool threads, so a load may need a few
    /// frames); fails the test when it does not within <paramref name="maxFrames"/>.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Thread.Sleep(1);
            Frame();
        }

        Assert.True(done(), "The condition was not reached.");
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> real seconds.</summary>
    public void Frame(double seconds = 0.02) => Loop.RunFrame(seconds);

    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public void Dispose()
    {
        try
        {
            _loop?.Shutdown();
        }
        finally
        {
            _backend?.Dispose();
            World.Current = null;
            Directory.SetCurrentDirectory(_previousDirectory);
            AppInfo.PersistentDataPath = _previousPersistent;
            AppInfo.StreamingAssetsPath = _previousStreaming;
            Quality.SetQualityLevel(_previousQuality, true);
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }
}
