using System.Security.Cryptography;
using Kelo.Framework.Resources;

namespace Kelo.Cli.Build;

/// <summary>
/// Copies the game's Assets/ into a package and describes every copied file for the resource list: the
/// asset name is its path from the game folder ("Assets/BundleResources/UI/bg.png", the name loads use in
/// editor mode too), the file is the same path in the package, length and SHA-256 are of the bytes written.
/// </summary>
public static class AssetCopier
{
    /// <summary>Copies every asset below <paramref name="assetFolder"/> to <paramref name="packageRoot"/>/Assets/.</summary>
    /// <exception cref="BuildFailedException">An asset's name cannot be an asset name.</exception>
    public static List<ResourceListEntry> Copy(string assetFolder, string packageRoot)
    {
        var entries = new List<ResourceListEntry>();
        if (!Directory.Exists(assetFolder)) return entries;
        foreach (string relative in FileTree.RelativeFiles(assetFolder))
        {
            // The resource list splits names at both kinds of slash, so a '\' in a file name would point elsewhere.
            if (relative.Contains('\\'))
                throw new BuildFailedException($"Assets/{relative}: an asset's file name may not contain '\\'");
            string name = PackageLayout.AssetFolder + "/" + relative;
            string target = Path.Combine(packageRoot, PackageLayout.AssetFolder, relative);
            var (length, sha256) = CopyHashing(Path.Combine(assetFolder, relative), target);
            entries.Add(new ResourceListEntry(name, null, name, length, sha256));
        }
        return entries;
    }

    private static (long Length, string Sha256) CopyHashing(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long length = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
            length += read;
        }
        output.Flush(flushToDisk: true);
        return (length, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }
}
