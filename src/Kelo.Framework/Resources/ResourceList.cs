using System.Text.Json;

namespace Kelo.Framework.Resources;

/// <summary>
/// The packaged resource list: which assets the streaming assets directory holds, in which files, with their
/// lengths and SHA-256 digests. File format (docs/resources.md):
/// <code>
/// { "format": "kelo-resource-list", "version": 1,
///   "resources": [ { "name": "Assets/BundleResources/UI/Common/bg.png", "variant": null,
///                    "file": "Assets/BundleResources/UI/Common/bg.png", "length": 1234, "sha256": "9f86d0..." } ] }
/// </code>
/// </summary>
public sealed class ResourceList
{
    public const string Format = "kelo-resource-list";

    private readonly Dictionary<(string Name, string? Variant), ResourceListEntry> _entries = [];

    private ResourceList(string directory)
    {
        Directory = directory;
    }

    /// <summary>The folder the files are relative to (the folder of the list).</summary>
    public string Directory { get; }

    public int Count => _entries.Count;

    public IEnumerable<ResourceListEntry> Entries => _entries.Values;

    /// <summary>The entry of <paramref name="name"/> in <paramref name="variant"/>, else the entry without a variant, else null.</summary>
    public ResourceListEntry? Find(string name, string? variant)
    {
        if (variant is not null && _entries.TryGetValue((name, variant), out ResourceListEntry? v))
            return v;
        return _entries.GetValueOrDefault((name, null));
    }

    /// <summary>The full path of an entry's file (checked to lie inside <see cref="Directory"/> when the list was read).</summary>
    public string PathOf(ResourceListEntry entry) => AssetPaths.Below(Directory, entry.File)!;

    /// <summary>
    /// Reads and checks the list at <paramref name="path"/>: its format, every entry, and that every listed file is
    /// there with its listed length. Throws <see cref="InvalidDataException"/> (or <see cref="IOException"/>,
    /// <see cref="FileNotFoundException"/>) naming what is wrong.
    /// </summary>
    public static ResourceList Load(string path)
    {
        var list = new ResourceList(Path.GetDirectoryName(Path.GetFullPath(path))!);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"resource list '{path}' is not valid JSON: {e.Message}", e);
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.GetString() != Format)
                throw new InvalidDataException($"resource list '{path}' has no \"format\": \"{Format}\"");
            if (!root.TryGetProperty("version", out JsonElement ver) || !ver.TryGetInt32(out int version) || version != 1)
                throw new InvalidDataException($"resource list '{path}' is not of version 1");
            if (!root.TryGetProperty("resources", out JsonElement resources) || resources.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"resource list '{path}' has no \"resources\" array");
            int index = 0;
            foreach (JsonElement e in resources.EnumerateArray())
            {
                ResourceListEntry entry = ReadEntry(e, path, index++);
                string file = AssetPaths.Below(list.Directory, entry.File)
                    ?? throw new InvalidDataException($"resource list '{path}': entry '{entry.Name}' names the file '{entry.File}' outside its folder");
                var info = new FileInfo(file);
                if (!info.Exists)
                    throw new FileNotFoundException($"resource list '{path}': the file '{entry.File}' of '{entry.Name}' is missing", file);
                if (info.Length != entry.Length)
                    throw new InvalidDataException($"resource list '{path}': '{entry.File}' is {info.Length} bytes, listed as {entry.Length}");
                if (!list._entries.TryAdd((entry.Name, entry.Variant), entry))
                    throw new InvalidDataException($"resource list '{path}' lists '{entry.Name}' twice for the same variant");
            }
        }

        return list;
    }

    private static ResourceListEntry ReadEntry(JsonElement e, string path, int index)
    {
        string Text(string key, bool required)
        {
            if (e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0)
                return v.GetString()!;
            return required ? throw new InvalidDataException($"resource list '{path}': entry {index} has no \"{key}\"") : "";
        }

        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"resource list '{path}': entry {index} is not an object");
        string name = Text("name", true);
        string variant = Text("variant", false);
        string sha = Text("sha256", true).ToLowerInvariant();
        if (sha.Length != 64 || !sha.All(char.IsAsciiHexDigit))
            throw new InvalidDataException($"resource list '{path}': \"sha256\" of '{name}' is not 64 hex digits");
        if (!e.TryGetProperty("length", out JsonElement len) || !len.TryGetInt64(out long length) || length < 0)
            throw new InvalidDataException($"resource list '{path}': '{name}' has no valid \"length\"");
        return new ResourceListEntry(name, variant.Length == 0 ? null : variant, Text("file", true), length, sha);
    }
}
