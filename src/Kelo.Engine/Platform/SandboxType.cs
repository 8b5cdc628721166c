namespace Kelo.Engine.Platform;

/// <summary>Whether the application runs in an operating-system sandbox.</summary>
public enum SandboxType
{
    Unknown = 0,
    NotSandboxed = 1,
    Sandboxed = 2,
    SandboxBroken = 3,
}
