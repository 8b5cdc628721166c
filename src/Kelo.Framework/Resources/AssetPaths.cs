namespace Kelo.Framework.Resources;

/// <summary>Checks asset names and listed file names before they become paths, so no name can reach outside its folder.</summary>
internal static class AssetPaths
{
    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when the name is rooted,
    /// empty, has a "." or ".." step or leaves the folder.
    /// </summary>
    public static string? Below(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0', StringComparison.Ordinal))
            return null;
        foreach (string step in relative.Split('/', '\\'))
        {
            if (step.Length == 0 || step == "." || step == "..")
                return null;
        }

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
