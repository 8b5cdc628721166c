namespace Kelo.Cli.Build;

/// <summary>Checks that a package folder can be (re)built without harming anything that is not a package.</summary>
public static class PackageTarget
{
    /// <exception cref="BuildFailedException">The folder is the game folder or holds it, lies inside the game's sources, is a file, or is a non-empty folder that is not a package.</exception>
    public static void Check(string output, GameLayout game)
    {
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        if (Path.GetDirectoryName(target) is null)
            throw new BuildFailedException($"cannot build into '{target}': it has no parent folder");
        if (IsSameOrInside(game.Root, target))
            throw new BuildFailedException($"cannot build into '{target}': replacing it would replace the game folder '{game.Root}'");
        foreach (string source in new[] { game.Assets, game.Scripts, game.Schemas })
        {
            if (IsSameOrInside(target, source))
                throw new BuildFailedException($"cannot build into '{target}': it lies inside the game's sources ('{game.Display(source)}')");
        }
        if (File.Exists(target))
            throw new BuildFailedException($"cannot build into '{target}': it is a file");
        if (Directory.Exists(target)
            && Directory.EnumerateFileSystemEntries(target).Any()
            && !File.Exists(Path.Combine(target, PackageLayout.ResourceListFileName)))
            throw new BuildFailedException(
                $"cannot build into '{target}': it is not empty and holds no {PackageLayout.ResourceListFileName}, so it is not a package this tool built; remove it or choose another --out");
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it.</summary>
    public static bool IsSameOrInside(string path, string folder)
    {
        string p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return p.Equals(f, comparison) || p.StartsWith(f + Path.DirectorySeparatorChar, comparison);
    }
}
