using System.Numerics;
using System.Text.Json;
using Kelo.Engine.Backends;

namespace Kelo.Engine.Assets;

/// <summary>
/// Sprites cut from one texture, found by name. The atlas file is JSON:
/// <code>
/// { "texture": "icons.png",
///   "sprites": [ { "name": "coin", "x": 0, "y": 0, "w": 32, "h": 32,
///                  "border": [0, 0, 0, 0], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 } ] }
/// </code>
/// "texture" is relative to the atlas file; x and y are from the texture's top-left corner;
/// "border" (left, bottom, right, top), "pivot" and "pixelsPerUnit" may be left out.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        foreach (Sprite s in sprites)
        {
            if (!_sprites.TryAdd(s.Name, s))
                throw new ArgumentException($"atlas '{name}' has two sprites named '{s.Name}'");
        }
    }

    public string Name { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite named <paramref name="name"/>, or null when the atlas has none by that name.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Every sprite, in name order.</summary>
    public Sprite[] GetSprites() => [.. _sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal)];

    /// <summary>Reads an atlas file and loads its texture into <paramref name="renderer"/>.</summary>
    public static SpriteAtlas Load(IRenderer renderer, string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement root = doc.RootElement;
        string textureName = root.TryGetProperty("texture", out JsonElement t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()!
            : throw new InvalidDataException($"atlas '{path}' has no \"texture\"");
        string texturePath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, textureName));
        Texture2D texture = Texture2D.Load(renderer, texturePath);
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("sprites", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement s in list.EnumerateArray())
                sprites.Add(ReadSprite(s, texture, path));
        }

        return new SpriteAtlas(Path.GetFileNameWithoutExtension(path), sprites);
    }

    private static Sprite ReadSprite(JsonElement s, Texture2D texture, string path)
    {
        string name = s.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";
        if (name.Length == 0)
            throw new InvalidDataException($"atlas '{path}' has a sprite without a name");
        float F(string key, float fallback) => s.TryGetProperty(key, out JsonElement v) ? v.GetSingle() : fallback;
        float[] Floats(string key, int count, float fallback)
        {
            if (!s.TryGetProperty(key, out JsonElement a))
                return Enumerable.Repeat(fallback, count).ToArray();
            float[] values = a.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return values.Length == count ? values : throw new InvalidDataException($"sprite '{name}' in '{path}': \"{key}\" needs {count} numbers");
        }

        var rect = new Rect(F("x", 0), F("y", 0), F("w", texture.Width), F("h", texture.Height));
        float[] b = Floats("border", 4, 0), p = Floats("pivot", 2, 0.5f);
        return new Sprite(name, texture, rect, new Vector4(b[0], b[1], b[2], b[3]), new Vector2(p[0], p[1]), F("pixelsPerUnit", 100));
    }
}
