using System.Numerics;
using Kelo.Engine.Assets;

namespace Kelo.Engine.Rendering;

/// <summary>
/// One character placed by <see cref="TextLayout"/>: its font (null when no font has it: drawn as a box),
/// the top-left of its line box relative to the text rectangle's top-left corner (x right, y down), its
/// advance, pixel size and colour.
/// </summary>
public struct LaidGlyph
{
    public int Codepoint;
    public FontFace? Font;
    public Vector2 Position;
    public float Advance;
    public float Size;
    public Color32 Color;

    /// <summary>True for a character no font has.</summary>
    public readonly bool IsMissing => Font is null;
}
