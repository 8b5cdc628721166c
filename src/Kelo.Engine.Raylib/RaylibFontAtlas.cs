using System.Numerics;
using Kelo.Engine.Assets;
using Raylib_cs;
using Font = Raylib_cs.Font;
using Texture2D = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised into a texture. It starts with printable ASCII
/// and grows when text asks for code points it has not rasterised yet (the whole atlas is rebuilt then,
/// which happens once per new character, not per frame).
/// </summary>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    private readonly FontFace _face;
    private readonly int _size;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, (Rectangle Source, Vector2 Offset)> _glyphs = [];
    private Font _font;
    private bool _loaded;

    public RaylibFontAtlas(FontFace face, int size)
    {
        _face = face;
        _size = size;
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
        Build();
    }

    public Texture2D Texture => _font.Texture;

    public int BaseSize => _size;

    /// <summary>Makes sure every code point is rasterised; true when the atlas was rebuilt.</summary>
    public bool Ensure(ReadOnlySpan<int> codepoints)
    {
        bool grew = false;
        foreach (int c in codepoints)
        {
            if (!_glyphs.ContainsKey(c) && _face.HasGlyph(c) && _codepoints.Add(c))
                grew = true;
        }

        if (grew)
            Build();
        return grew;
    }

    public bool TryGet(int codepoint, out Rectangle source, out Vector2 offset)
    {
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            source = g.Source;
            offset = g.Offset;
            return true;
        }

        source = default;
        offset = default;
        return false;
    }

    private void Build()
    {
        Unload();
        int[] cps = [.. _codepoints];
        _font = RL.LoadFontFromMemory(".ttf", _face.Data, _size, cps, cps.Length);
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0)
            throw new InvalidDataException($"font '{_face.Name}' could not be rasterised at {_size} px");
        _loaded = true;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _glyphs.Clear();
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            GlyphInfo g = _font.Glyphs[i];
            _glyphs[g.Value] = (_font.Recs[i], new Vector2(g.OffsetX, g.OffsetY));
        }
    }

    private void Unload()
    {
        if (_loaded)
            RL.UnloadFont(_font);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
