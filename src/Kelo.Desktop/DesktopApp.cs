using Kelo.Desktop.Boot;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;
using Kelo.Engine.Raylib;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Localization;
using Kelo.Framework.Resources;
using Kelo.Framework.Logging;
using Kelo.Framework.Loop;

namespace Kelo.Desktop;

/// <summary>
/// Assembles and runs the application: the log, the backend picked from the flags, the boot scene and the frame
/// loop. A restart builds everything but the log again; quit (or the frame limit) ends the run.
/// </summary>
public static class DesktopApp
{
    /// <summary>Runs the game to its end and returns the process exit code.</summary>
    public static int Run(DesktopOptions options) => Run(options, null);

    /// <param name="options">The command line.</param>
    /// <param name="afterBoot">Called with the world and the run's number (0, 1, ... on restarts) once the boot scene is built; for tests.</param>
    internal static int Run(DesktopOptions options, Action<World, int>? afterBoot)
    {
        ArgumentNullException.ThrowIfNull(options);
        AppInfo.PersistentDataPath = Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory());

        var previousSink = Log.Sink;
        FileLogSink? fileSink = null;
        try
        {
            Directory.CreateDirectory(AppInfo.PersistentDataPath);
            fileSink = new FileLogSink(Path.Combine(AppInfo.PersistentDataPath, "Logs", "kelo.log"), TimeProvider.System, new ConsoleLogSink());
            Log.Sink = fileSink;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file can not be opened ({exception.Message}); logging to the console only.");
        }

        var previousDirectory = Directory.GetCurrentDirectory();
        string? gameFolder;
        try
        {
            gameFolder = Boot.BootScene.FindGameFolder(options.GameFolder, Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        }
        catch (DirectoryNotFoundException exception)
        {
            Log.Error(exception.Message);
            Log.Sink = previousSink;
            fileSink?.Dispose();
            return Program.ExitFailed;
        }

        if (gameFolder is null)
        {
            Log.Warning("No game folder was found above '{0}'; the boot runs without game content (use --game DIR).", Directory.GetCurrentDirectory());
        }
        else
        {
            // Editor scripts are read from Product/ below the working directory.
            Directory.SetCurrentDirectory(gameFolder);
            AppInfo.StreamingAssetsPath = Path.Combine(gameFolder, "StreamingAssets");
            // The phone's asset helper class, played by the package folder, so the phone's road runs here too.
            JavaBridge.Register(new FolderAssetHelperClass(AndroidUtility.HelperClassName, AppInfo.StreamingAssetsPath));
            Log.Info("Game folder '{0}', {1} resource mode.", gameFolder, options.EditorResourceMode ? "editor" : "package");
        }

        try
        {
            ShutdownType kind;
            var run = 0;
            do
            {
                kind = RunOnce(options, gameFolder, afterBoot, run++);
            }
            while (kind == ShutdownType.Restart);

            return Program.ExitOk;
        }
        catch (DisplayUnavailableException exception)
        {
            Log.Error("No window can be opened here ({0}); run with --headless.", exception.Message);
            return Program.ExitFailed;
        }
        catch (Exception exception)
        {
            Log.Error("The game stopped on an error: {0}", exception);
            return Program.ExitFailed;
        }
        finally
        {
            Directory.SetCurrentDirectory(previousDirectory);
            AppInfo.QuitHandler = null;
            Log.Sink = previousSink;
            fileSink?.Dispose();
        }
    }

    /// <summary>The per-user data folder: ~/.local/share/Kelo on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDataDirectory()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "kelo-user");
        return Path.Combine(local, "Kelo");
    }

    private static ShutdownType RunOnce(DesktopOptions options, string? gameFolder, Action<World, int>? afterBoot, int run)
    {
        using var backend = CreateBackend(options);
        var world = new World();
        World.Current = world;
        try
        {
            Boot.BootScene.Build(world, new BootOptions
            {
                GameFolder = gameFolder,
                PersistentDataPath = AppInfo.PersistentDataPath,
                EditorResourceMode = options.EditorResourceMode,
                ResourceMode = ResourceMode.Package,
                EditorLanguage = options.Language ?? Language.Unspecified,
                Renderer = backend.Renderer,
                AudioDevice = backend.Audio,
            });
            afterBoot?.Invoke(world, run);
            if (run > 0)
            {
                Log.Info("The game restarted (run {0}).", run + 1);
            }

            var loop = new FrameLoop(world, backend);
            // Focus changes and minimise/restore are the application's focus and pause notices.
            using var notices = WindowNotices.Connect(backend.Window, world);
            if (backend.Draws)
            {
                var scene = new SceneRenderer(backend.Renderer, FontStack.System) { DefaultFont = GameFont(gameFolder) };
                loop.DrawScene = (drawn, _) => scene.Draw(drawn);
            }

            // A script or the engine asking the application to quit is the framework's quit.
            AppInfo.QuitHandler = () => loop.Directory.Shutdown(ShutdownType.Quit);
            var maxFrames = options.Frames;
            if (options.ScreenshotFile is not null && backend.Renderer is RaylibRenderer renderer)
            {
                // The screenshot run closes the window after its frame; the loop ends through the normal quit.
                new ScreenshotRun(options.ScreenshotFile, Math.Max(1, options.Frames)).Attach(renderer, backend.Window);
                maxFrames = 0;
            }

            var kind = loop.Run(maxFrames);
            AppInfo.ResetQuitRequest();
            return kind;
        }
        finally
        {
            World.Current = null;
        }
    }

    /// <summary>The game's own font (the first TTF or OTF in its Fonts folder); null leaves text to the system fonts.</summary>
    private static FontFace? GameFont(string? gameFolder)
    {
        var fonts = gameFolder is null ? null : Path.Combine(gameFolder, "Assets", "BundleResources", "Fonts");
        if (fonts is null || !Directory.Exists(fonts)) return null;
        var file = Directory.EnumerateFiles(fonts)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        if (file is null) return null;
        try
        {
            return FontFace.Load(file);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("The game font '{0}' could not be read ({1}); text uses the system fonts.", file, e.Message);
            return null;
        }
    }

    private static EngineBackend CreateBackend(DesktopOptions options)
    {
        var window = new WindowOptions { Title = "Kelo" };
        void Warn(string message) => Log.Warning(message);
        return options.Headless ? EngineBackend.CreateHeadless(window, Warn) : RaylibBackend.Create(window, Warn);
    }
}
