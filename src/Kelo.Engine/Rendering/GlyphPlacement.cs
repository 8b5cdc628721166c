using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>
/// One glyph placed by text layout: the code point and the top-left corner of its line box in window
/// pixels (the pen's x, the line's top). The renderer adds the glyph's own bearing from the font.
/// </summary>
public readonly record struct GlyphPlacement(int Codepoint, Vector2 Position);
