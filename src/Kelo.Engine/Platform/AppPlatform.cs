namespace Kelo.Engine.Platform;

/// <summary>The platform the application runs as.</summary>
public enum AppPlatform
{
    /// <summary>A desktop development run on Windows (content straight from the project).</summary>
    WindowsEditor = 0,

    /// <summary>A desktop development run on macOS.</summary>
    OSXEditor = 1,

    /// <summary>A desktop development run on Linux.</summary>
    LinuxEditor = 2,

    WindowsPlayer = 3,
    OSXPlayer = 4,
    LinuxPlayer = 5,
    Android = 6,
    IPhonePlayer = 7,
}
