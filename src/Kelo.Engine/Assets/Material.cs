namespace Kelo.Engine.Assets;

/// <summary>
/// A shader name with float, colour and texture properties. The renderer draws with its own shading;
/// a material's main colour and texture tint what it draws, and its other properties are kept for the
/// code that reads them (a grey switch, an outline width).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? string.Empty;
        Name = ShaderName;
    }

    /// <summary>A copy with the same shader and properties, changed independently from then on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        foreach (var kv in source._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }

    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color
    {
        get => _colors.TryGetValue("_Color", out Color c) ? c : Color.White;
        set => _colors["_Color"] = value;
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture2D? MainTexture
    {
        get => _textures.GetValueOrDefault("_MainTex");
        set => _textures["_MainTex"] = value;
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.Clear;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;

    public override string ToString() => $"{Name} ({ShaderName})";
}
