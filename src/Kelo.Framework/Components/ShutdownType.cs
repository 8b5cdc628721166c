namespace Kelo.Framework.Components;

/// <summary>What happens once the framework has shut down.</summary>
public enum ShutdownType
{
    /// <summary>Only the framework shuts down; the program decides what follows.</summary>
    None = 0,

    /// <summary>The program builds the boot scene again and restarts the game.</summary>
    Restart = 1,

    /// <summary>The application ends.</summary>
    Quit = 2,
}
