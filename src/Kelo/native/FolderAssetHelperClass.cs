using System.Text;

namespace Kelo;

/// <summary>
/// A stand-in for the phone's asset helper class: serves "isAssetExists", "getAssetBytes" and
/// "getAssetString" from a folder that plays the application package's assets root. The desktop
/// registers it under <see cref="AndroidUtility.HelperClassName"/> when it simulates a phone.
/// </summary>
/// <remarks>
/// Like the phone's helper it hands back the bytes as they are (no byte-order mark removal). Paths that
/// leave the root (absolute, or climbing with "..") are treated as absent: the package has nothing there.
/// </remarks>
public sealed class FolderAssetHelperClass : IJavaClass
{
    private readonly string _root;

    public FolderAssetHelperClass(string name, string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(root);
        Name = name;
        _root = Path.GetFullPath(root);
    }

    public string Name { get; }

    public object? CallStatic(string method, params object?[] args)
    {
        var path = args is [string p] ? p : throw new ArgumentException($"{method} takes one path argument.");
        return method switch
        {
            "isAssetExists" => Resolve(path) is { } full && File.Exists(full),
            "getAssetBytes" => Resolve(path) is { } full && File.Exists(full) ? File.ReadAllBytes(full) : null,
            "getAssetString" => Resolve(path) is { } full && File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null,
            _ => throw new MissingMethodException(Name, method),
        };
    }

    private string? Resolve(string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        var rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
