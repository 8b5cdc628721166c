namespace Kelo.Engine.Platform;

/// <summary>How the application was installed.</summary>
public enum InstallMode
{
    Unknown = 0,
    Store = 1,
    DeveloperBuild = 2,
    Adhoc = 3,
    Enterprise = 4,
    Editor = 5,
}
