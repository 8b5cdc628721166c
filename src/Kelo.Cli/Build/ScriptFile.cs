namespace Kelo.Cli.Build;

/// <summary>One script of the game: its path below Product/Lua (slash form), where it is, and the bytes the host runs.</summary>
public sealed record ScriptFile(string RelativePath, string FullPath, string DisplayName, byte[] Plain)
{
    /// <summary>Its place in the package, "Lua/a/b/c.dat".</summary>
    public string PackagePath => PackageLayout.ScriptFile(RelativePath);
}
