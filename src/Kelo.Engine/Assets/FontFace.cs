using System.Buffers.Binary;

namespace Kelo.Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file held in memory, with the metrics text layout needs: the character
/// map (which code points it has), horizontal advances and the vertical metrics. Rasterising is the
/// renderer's job; layout and fallback decisions are made here, so they are the same on every backend.
/// A pixel size is the height from the lowest descender to the highest ascender.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphOfCodepoint;

    private FontFace(string name, byte[] data, int unitsPerEm, int ascent, int descent, int lineGap,
        ushort[] advances, Dictionary<int, int> glyphOfCodepoint)
    {
        Name = name;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        _advances = advances;
        _glyphOfCodepoint = glyphOfCodepoint;
    }

    /// <summary>The file name (or given name) the font was read from.</summary>
    public string Name { get; }

    /// <summary>The font file's bytes, for the renderer's rasteriser.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Number of code points the character map covers.</summary>
    public int CodepointCount => _glyphOfCodepoint.Count;

    /// <summary>Font units to pixels at <paramref name="pixelSize"/>.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / (Ascent - Descent);

    /// <summary>Distance from one baseline to the next at <paramref name="pixelSize"/>.</summary>
    public float LineHeight(float pixelSize) => (Ascent - Descent + LineGap) * ScaleFor(pixelSize);

    /// <summary>Distance from the top of the line to the baseline.</summary>
    public float Baseline(float pixelSize) => Ascent * ScaleFor(pixelSize);

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>How far the pen moves after <paramref name="codepoint"/> (0 when the font lacks it).</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_glyphOfCodepoint.TryGetValue(codepoint, out int glyph))
            return 0;
        ushort units = glyph < _advances.Length ? _advances[glyph] : _advances[^1];
        return units * ScaleFor(pixelSize);
    }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Reads font bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static FontFace Parse(byte[] data, string name)
    {
        try
        {
            return ParseTables(data, name);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{name}' is truncated or damaged", e);
        }
    }

    private static FontFace ParseTables(byte[] data, string name)
    {
        ReadOnlySpan<byte> s = data;
        if (s.Length < 12)
            throw new InvalidDataException($"font '{name}' is too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(s);
        if (tag == 0x74746366) // "ttcf": renderers read the first face only, so collections are refused
            throw new InvalidDataException($"font '{name}' is a font collection; use a single-face file");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, "OTTO", "true"
            throw new InvalidDataException($"'{name}' is not a TrueType or OpenType font");

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tableCount; i++)
        {
            ReadOnlySpan<byte> rec = s.Slice(12 + i * 16, 16);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            switch (BinaryPrimitives.ReadUInt32BigEndian(rec))
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException($"font '{name}' lacks one of the tables head, hhea, hmtx, cmap, maxp");

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(s[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 8)..]);
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(s[(hhea + 34)..]);
        if (ascent - descent <= 0 || metricCount == 0)
            throw new InvalidDataException($"font '{name}' has no usable vertical metrics");

        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++)
            advances[i] = BinaryPrimitives.ReadUInt16BigEndian(s[(hmtx + i * 4)..]);

        var map = CharacterMap.Read(s, cmap)
            ?? throw new InvalidDataException($"font '{name}' has no Unicode character map");
        return new FontFace(name, data, unitsPerEm, ascent, descent, lineGap, advances, map);
    }
}
