namespace Kelo.Engine.Backends;

/// <summary>What kind of call a <see cref="RecordedDraw"/> was.</summary>
public enum RecordedDrawKind
{
    Clear,
    Clip,
    Grayscale,
    Quads,
    Triangles,
    Glyphs,
    Begin3D,
    Mesh,
    WorldQuads,
    End3D,
}
