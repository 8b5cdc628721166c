using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Engine.UI;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Framework.Loop;
using Kelo.Framework.Settings;
using DesktopBootScene = Kelo.Desktop.Boot.BootScene;
using InputState = Kelo.Engine.Input.Input;

namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>
/// The desktop program's boot scene in editor resource mode on the checkout's game/ folder, as the program builds it:
/// the working directory is the game folder, a temp persistent data directory, the language of the run English. The
/// test steps the frame loop at 60 frames a second of game time, reads the captured log, and clicks widgets through
/// the engine's input: the pointer is fed to the event system as a device would feed it.
/// </summary>
internal sealed class MenuBoot : IDisposable
{
    public const string MainMenuAsset = "Assets/BundleResources/Prefabs/UI/MainMenuForm.prefab";

    private readonly string _workingDirectory = Directory.GetCurrentDirectory();
    private readonly LogCapture _log = Log.BeginCapture();
    private readonly bool _ownFeed;

    public MenuBoot(EngineBackend backend)
    {
        Backend = backend;
        GameFolder = DesktopBootScene.FindGameFolder(null, AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no game folder above " + AppContext.BaseDirectory);
        DataPath = Path.Combine(Path.GetTempPath(), "kelo-menu-" + Guid.NewGuid().ToString("N"));
        // Editor-mode scripts are read from Product/ below the working directory, as the program arranges.
        Directory.SetCurrentDirectory(GameFolder);
        World = new World(new ManualFrameClock());
        World.Current = World;
        DesktopBootScene.Build(World, new BootOptions
        {
            GameFolder = GameFolder,
            PersistentDataPath = DataPath,
            EditorResourceMode = true,
            EditorLanguage = Language.English,
            Renderer = backend.Renderer,
            AudioDevice = backend.Audio,
        });

        // The headless backend's input is fed by tests; a real device's is not, so a fed source stands in for it.
        if (backend.Input is HeadlessInputSource headless)
        {
            Feed = headless;
        }
        else
        {
            Feed = new HeadlessInputSource();
            InputState.Source = Feed;
            _ownFeed = true;
        }

        Loop = new FrameLoop(World, backend);
    }

    public EngineBackend Backend { get; }
    public World World { get; }
    public FrameLoop Loop { get; }
    public string GameFolder { get; }
    public string DataPath { get; }
    public HeadlessInputSource Feed { get; }

    /// <summary>Everything logged since the boot began, one line each.</summary>
    public string LogText => string.Join("\n", _log.Lines.Select(l => $"{l.Level}: {l.Message}"));

    public IReadOnlyList<string> Errors => _log.MessagesAt(LogLevel.Error);

    public IReadOnlyList<string> Warnings => _log.MessagesAt(LogLevel.Warning);

    /// <summary>The open main menu's object, or null.</summary>
    public GameObject? MainMenu => Game.UI?.GetUIForm(MainMenuAsset) is { IsOpen: true } form ? form.GameObject : null;

    public void Frame()
    {
        if (_ownFeed)
        {
            Feed.Update();
        }

        Loop.RunFrame(1.0 / 60);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; false when it never did.
    /// Assets load on the resource manager's reader threads, so the frames are paced a little, as real frames are,
    /// to let a read finish within the bound on a busy machine.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
            Thread.Sleep(FramePause);
        }

        return done();
    }

    private static readonly TimeSpan FramePause = TimeSpan.FromMilliseconds(2);

    /// <summary>The menu is open, fully visible and its buttons take clicks.</summary>
    public bool MenuIsFadedIn()
    {
        var menu = MainMenu;
        return menu is not null
            && menu.GetComponent<CanvasGroup>() is { Alpha: >= 1f }
            && Control<Button>("Panel/LanguageButton").IsInteractable();
    }

    public T Control<T>(string path) where T : Component
    {
        var menu = MainMenu ?? throw new InvalidOperationException("the main menu is not open");
        var found = menu.Transform.Find(path) ?? throw new InvalidOperationException($"the main menu has no '{path}'");
        return found.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
    }

    /// <summary>
    /// Points at the middle of the menu's button at <paramref name="path"/> and clicks the left button there; the event
    /// system delivers the click in the frames that follow.
    /// </summary>
    public void Click(string path)
    {
        var button = Control<Button>(path);
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        var camera = button.GetComponentInParent<Canvas>(true)?.EventCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
        var hit = EventSystem.Current!.RaycastAt(screen);
        Assert.True(ReferenceEquals(hit?.GameObject, button.GameObject), $"the point {screen} over '{path}' hits '{hit?.GameObject.Name}'");
        Feed.MoveMouse(new Vector2(screen.X, ScreenInfo.Height - screen.Y));
        Frame();
        Feed.Click(0);
    }

    /// <summary>The value stored under <paramref name="key"/> in the setting store file on disk, read anew.</summary>
    public string? StoredSetting(string key)
    {
        var store = new SettingStore(Path.Combine(DataPath, SettingComponent.DefaultFileName));
        return store.Load() ? store.GetString(key) : null;
    }

    public void Dispose()
    {
        try
        {
            Loop.Shutdown();
        }
        finally
        {
            if (_ownFeed)
            {
                InputState.Source = Backend.Input;
            }

            World.Current = null;
            Directory.SetCurrentDirectory(_workingDirectory);
            _log.Dispose();
            if (Directory.Exists(DataPath))
            {
                Directory.Delete(DataPath, recursive: true);
            }
        }
    }
}
