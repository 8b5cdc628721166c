using System.Globalization;
using System.Numerics;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Backends;

/// <summary>
/// One draw call as the headless renderer saw it, reduced to what a test compares: the kind, the texture,
/// how many vertices, their screen bounds, the first vertex's colour and, for glyphs, the text.
/// <see cref="ToString"/> is one stable line, so a frame's calls can be compared with checked-in text.
/// </summary>
public readonly record struct RecordedDraw(
    RecordedDrawKind Kind,
    TextureId Texture,
    int VertexCount,
    Vector2 Min,
    Vector2 Max,
    Color32 Color,
    string? Text = null,
    float PixelSize = 0)
{
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return Kind switch
        {
            RecordedDrawKind.Clear => $"clear {Color}",
            RecordedDrawKind.Clip => Text is null ? "clip none" : $"clip {Text}",
            RecordedDrawKind.Grayscale => string.Format(c, "grayscale {0:0.##}", PixelSize),
            RecordedDrawKind.Begin3D or RecordedDrawKind.End3D => Kind == RecordedDrawKind.Begin3D ? "begin3d" : "end3d",
            RecordedDrawKind.Glyphs => string.Format(c, "glyphs \"{0}\" size {1:0.#} at ({2:0.#}, {3:0.#}) {4}", Text, PixelSize, Min.X, Min.Y, Color),
            _ => string.Format(c, "{0} tex {1} n {2} ({3:0.#}, {4:0.#})-({5:0.#}, {6:0.#}) {7}",
                Kind.ToString().ToLowerInvariant(), Texture.Value, VertexCount, Min.X, Min.Y, Max.X, Max.Y, Color),
        };
    }
}
