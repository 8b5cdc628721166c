using System.Security.Cryptography;

namespace Kelo.Cli.Build;

/// <summary>
/// A folder built under a hidden temporary name next to its target and moved into place only when it is
/// complete, so a failed or interrupted build never leaves a half-written package where the host looks.
/// </summary>
/// <remarks>
/// Order of <see cref="Commit"/>: an existing target is renamed aside, the staged folder is renamed onto
/// the target, the old one is deleted. Both renames stay inside one parent folder, so each is atomic; if
/// the second fails, the old target is renamed back. Disposing an uncommitted stage deletes it.
/// </remarks>
public sealed class StagedDirectory : IDisposable
{
    private bool _committed;

    private StagedDirectory(string target, string path)
    {
        Target = target;
        Path = path;
    }

    /// <summary>The folder that will be replaced.</summary>
    public string Target { get; }

    /// <summary>The staging folder being filled.</summary>
    public string Path { get; }

    /// <summary>Makes an empty staging folder next to <paramref name="target"/> (creating the parent when needed).</summary>
    public static StagedDirectory Create(string target)
    {
        string full = System.IO.Path.GetFullPath(target);
        string parent = System.IO.Path.GetDirectoryName(full) ?? throw new BuildFailedException($"cannot build into '{full}': it has no parent folder");
        Directory.CreateDirectory(parent);
        string staging = System.IO.Path.Combine(parent, SiblingName(full, "new"));
        Directory.CreateDirectory(staging);
        return new StagedDirectory(full, staging);
    }

    /// <summary>Replaces the target with the staged folder.</summary>
    public void Commit()
    {
        if (_committed) throw new InvalidOperationException("The stage was already committed.");
        string? aside = null;
        if (Directory.Exists(Target))
        {
            aside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Target)!, SiblingName(Target, "old"));
            Directory.Move(Target, aside);
        }
        try
        {
            Directory.Move(Path, Target);
        }
        catch (Exception) when (aside is not null)
        {
            Directory.Move(aside, Target);
            throw;
        }
        _committed = true;
        if (aside is not null) DeleteQuietly(aside);
    }

    public void Dispose()
    {
        if (!_committed) DeleteQuietly(Path);
    }

    private static string SiblingName(string target, string kind) =>
        $".{System.IO.Path.GetFileName(target)}.{kind}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}";

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: could not remove '{folder}': {e.Message}");
        }
    }
}
