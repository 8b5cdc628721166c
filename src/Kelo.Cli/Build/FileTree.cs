namespace Kelo.Cli.Build;

/// <summary>Lists the files of a source folder the way every build step sees them.</summary>
internal static class FileTree
{
    // Hidden files and folders (".git", ".DS_Store", editor swap files) are never part of a game.
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        IgnoreInaccessible = false,
        MatchType = MatchType.Simple,
    };

    /// <summary>
    /// The files below <paramref name="folder"/> ending in <paramref name="extension"/> (every file when null),
    /// relative to it in slash form, sorted by ordinal so a build is the same on every machine.
    /// </summary>
    public static List<string> RelativeFiles(string folder, string? extension = null)
    {
        var files = new List<string>();
        foreach (string full in Directory.EnumerateFiles(folder, "*", Walk))
        {
            if (extension is not null && !full.EndsWith(extension, StringComparison.Ordinal)) continue;
            files.Add(Path.GetRelativePath(folder, full).Replace(Path.DirectorySeparatorChar, '/'));
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
