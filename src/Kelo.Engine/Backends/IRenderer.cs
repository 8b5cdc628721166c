using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Backends;

/// <summary>
/// Draws one frame. The engine's drawing code (cameras, then canvases by sorting order) turns the scene
/// into the calls below, so every renderer draws the same geometry; a renderer only rasterises it.
/// Order within a frame: <see cref="BeginFrame"/>, any number of 3D passes
/// (<see cref="Begin3D"/> … <see cref="End3D"/>) and 2D calls, <see cref="EndFrame"/>.
/// Screen-space coordinates are window pixels, origin top-left, y down.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Loads an image file (PNG, JPEG, BMP, TGA) into a texture and reports its pixel size.</summary>
    TextureId LoadTexture(string path, out int width, out int height);

    /// <summary>Makes a texture from 8-bit RGBA pixels, rows top to bottom.</summary>
    TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureId texture);

    MeshId UploadMesh(MeshData mesh);

    void DestroyMesh(MeshId mesh);

    /// <summary>Starts a frame and clears colour and depth.</summary>
    void BeginFrame(Color32 clearColor);

    /// <summary>Clears depth, and colour too when <paramref name="color"/> is given (a camera's clear flags).</summary>
    void Clear(Color32? color);

    void SetBlendMode(BlendMode mode);

    /// <summary>Desaturates the 2D drawing that follows by <paramref name="amount"/> (0 full colour, 1 grey).</summary>
    void SetGrayscale(float amount);

    /// <summary>Limits 2D drawing to <paramref name="clip"/> (window pixels), or lifts the limit with null.</summary>
    void SetClip(PixelRect? clip);

    /// <summary>Quads, four vertices each: top-left, bottom-left, bottom-right, top-right.</summary>
    void DrawQuads(TextureId texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Triangles, three vertices each, any winding.</summary>
    void DrawTriangles(TextureId texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Glyphs of one font at one pixel size, placed by the engine's text layout.</summary>
    void DrawGlyphs(FontFace font, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color32 color);

    /// <summary>
    /// Starts drawing the world from <paramref name="camera"/> into the whole window, with depth test; meshes
    /// of the pass are shaded by <paramref name="lighting"/>, or drawn unlit when it is null.
    /// </summary>
    void Begin3D(in CameraView camera, SceneLighting? lighting);

    /// <summary>Draws a mesh with a world matrix (row-vector convention, as System.Numerics builds it).</summary>
    void DrawMesh(MeshId mesh, in System.Numerics.Matrix4x4 world, TextureId texture, Color32 tint);

    /// <summary>World-space quads (billboards, particles), four vertices each as in <see cref="DrawQuads"/>.</summary>
    void DrawWorldQuads(TextureId texture, ReadOnlySpan<Vertex3D> vertices);

    void End3D();

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();
}
