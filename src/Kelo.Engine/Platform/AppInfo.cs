using System.Runtime.InteropServices;
using Kelo.Engine.Diagnostics;

namespace Kelo.Engine.Platform;

/// <summary>
/// Facts about the running application and the actions it asks of its platform. Process-wide; the program
/// sets the desktop values at start (directories, product, platform), the backend and the device simulator
/// change what a phone would change (reachability). Read and written on the main thread.
/// </summary>
public static class AppInfo
{
    private static readonly object s_gate = new();
    private static string s_persistentDataPath = Path.Combine(AppContext.BaseDirectory, "PersistentData");
    private static string s_streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private static Action<string>? s_openUrlHandler;
    private static Action? s_quitHandler;
    private static InternetReachability s_reachability = InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Raised after <see cref="InternetReachability"/> changed, with the new value.</summary>
    public static event Action<InternetReachability>? ReachabilityChanged;

    /// <summary>The writable directory that survives updates (settings, downloaded content, scripts).</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath;
        set => s_persistentDataPath = RequirePath(value, nameof(PersistentDataPath));
    }

    /// <summary>The read-only directory of packaged content.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsPath;
        set => s_streamingAssetsPath = RequirePath(value, nameof(StreamingAssetsPath));
    }

    /// <summary>The product name (also a path part of the update site).</summary>
    public static string ProductName { get; set; } = "Kelo";

    /// <summary>The company that makes the product.</summary>
    public static string CompanyName { get; set; } = "Kelo";

    /// <summary>The application's bundle identifier.</summary>
    public static string Identifier { get; set; } = "com.kelo.game";

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The version of this engine layer.</summary>
    public static string EngineVersion { get; set; } = typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The platform the application runs as; the desktop default follows the operating system.</summary>
    public static AppPlatform Platform { get; set; } = DesktopPlayerPlatform();

    /// <summary>True for the desktop development platforms.</summary>
    public static bool IsEditor => Platform is AppPlatform.WindowsEditor or AppPlatform.OSXEditor or AppPlatform.LinuxEditor;

    /// <summary>True for phone platforms.</summary>
    public static bool IsMobilePlatform => Platform is AppPlatform.Android or AppPlatform.IPhonePlayer;

    public static InstallMode InstallMode { get; set; } = InstallMode.DeveloperBuild;

    public static SandboxType SandboxType { get; set; } = SandboxType.NotSandboxed;

    /// <summary>How the internet can be reached; setting it raises <see cref="ReachabilityChanged"/> when it changes.</summary>
    public static InternetReachability InternetReachability
    {
        get => s_reachability;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown reachability.");
            }

            bool changed;
            lock (s_gate)
            {
                changed = s_reachability != value;
                s_reachability = value;
            }

            if (changed)
            {
                ReachabilityChanged?.Invoke(value);
            }
        }
    }

    /// <summary>True when the application can run while its window is not focused.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>The target frame rate the frame loop paces to; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True once <see cref="Quit"/> was asked for.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Who opens URLs (the desktop program sets one that hands the address to the system browser).
    /// Without a handler <see cref="OpenUrl"/> logs a warning and does nothing.
    /// </summary>
    public static Action<string>? OpenUrlHandler
    {
        get => s_openUrlHandler;
        set => s_openUrlHandler = value;
    }

    /// <summary>Who ends the application (the frame loop sets one that stops after the current frame).</summary>
    public static Action? QuitHandler
    {
        get => s_quitHandler;
        set => s_quitHandler = value;
    }

    /// <summary>Asks the platform to open an absolute http, https or mailto URL (an app store page, a web page).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market" or "itms-apps"))
        {
            // Handing any other string to the system opener could start a program or open a local file.
            EngineLog.Warning("OpenUrl refused a URL that is not a web, mail or store address: {0}", url);
            return;
        }

        Action<string>? handler = s_openUrlHandler;
        if (handler is null)
        {
            EngineLog.Warning("OpenUrl: no URL handler is set; not opened: {0}", url);
            return;
        }

        handler(uri.AbsoluteUri);
    }

    /// <summary>Asks the application to end. Without a handler only <see cref="IsQuitRequested"/> is set.</summary>
    public static void Quit()
    {
        IsQuitRequested = true;
        s_quitHandler?.Invoke();
    }

    /// <summary>Clears the quit request (for a restart in the same process).</summary>
    public static void ResetQuitRequest() => IsQuitRequested = false;

    /// <summary>The player platform of the operating system this process runs on.</summary>
    public static AppPlatform DesktopPlayerPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? AppPlatform.OSXPlayer
        : AppPlatform.LinuxPlayer;

    /// <summary>The development (editor-like) platform of the operating system this process runs on.</summary>
    public static AppPlatform DesktopEditorPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsEditor
        : OperatingSystem.IsMacOS() ? AppPlatform.OSXEditor
        : AppPlatform.LinuxEditor;

    /// <summary>The processor architecture text, for device reports.</summary>
    internal static string ArchitectureText => RuntimeInformation.ProcessArchitecture.ToString();

    private static string RequirePath(string value, string name)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ArgumentException($"{name} must be a directory path.", name);
        }

        return Path.GetFullPath(value);
    }
}
