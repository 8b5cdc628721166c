using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>
/// What a graphic draws with: the renderer, the mapping from UI world space to window pixels of the
/// canvas being drawn (overlay: the canvas's units are pixels with y up; camera canvases: projected
/// through their camera), the fonts, and scratch buffers reused by every graphic.
/// </summary>
public sealed class UIDrawContext
{
    private Vertex2D[] _vertices = new Vertex2D[256];
    private GlyphPlacement[] _glyphs = new GlyphPlacement[256];

    public UIDrawContext(IRenderer renderer, FontStack fonts)
    {
        Renderer = renderer;
        Fonts = fonts;
    }

    public IRenderer Renderer { get; }
    public FontStack Fonts { get; }
    public UIMesh Mesh { get; } = new();

    /// <summary>The font for text that names none (may be null: the system's fonts then serve).</summary>
    public FontFace? DefaultFont { get; set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>The camera of the canvas being drawn, or null for an overlay canvas.</summary>
    public Camera? Camera { get; private set; }

    public void Begin(int screenWidth, int screenHeight, Camera? camera)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Camera = camera;
    }

    /// <summary>Window pixel (origin top-left, y down) of a point in UI world space.</summary>
    public Vector2 ToWindow(Vector3 world)
    {
        if (Camera is null)
            return new Vector2(world.X, ScreenHeight - world.Y);
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, ScreenHeight - s.Y);
    }

    /// <summary>Draws the mesh built in <see cref="Mesh"/>, mapped through <paramref name="localToWorld"/>.</summary>
    public void DrawMesh(TextureId texture, in Matrix4x4 localToWorld)
    {
        Submit(texture, Mesh.QuadVertices, localToWorld, quads: true);
        Submit(texture, Mesh.TriangleVertices, localToWorld, quads: false);
    }

    internal Span<GlyphPlacement> GlyphBuffer(int count)
    {
        if (_glyphs.Length < count)
            _glyphs = new GlyphPlacement[Math.Max(count, _glyphs.Length * 2)];
        return _glyphs.AsSpan(0, count);
    }

    private void Submit(TextureId texture, ReadOnlySpan<UIVertex> source, in Matrix4x4 m, bool quads)
    {
        if (source.IsEmpty)
            return;
        if (_vertices.Length < source.Length)
            _vertices = new Vertex2D[Math.Max(source.Length, _vertices.Length * 2)];
        Span<Vertex2D> target = _vertices.AsSpan(0, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly UIVertex v = ref source[i];
            Vector3 world = Vector3.Transform(new Vector3(v.Position, 0), m);
            target[i] = new Vertex2D(ToWindow(world), v.Uv, v.Color);
        }

        if (quads)
            Renderer.DrawQuads(texture, target);
        else
            Renderer.DrawTriangles(texture, target);
    }
}
