/*
 * Stands in for a drawing renderer by checking calls and logging them as a list of records.
 * BeginFrame opens a frame and empties the log, drawing calls and 3D passes append to it through
 * Record, and EndFrame closes the frame but leaves the log readable. Two flags track whether a
 * frame and a 3D pass are open, and calls made in the wrong state throw. Textures and meshes exist
 * only as table entries under numeric ids, which later draws are checked against. Turning
 * recording off stops the logging, not the state and id checks.
 */
using System.Numerics;
using System.Text;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Backends;

/// <summary>
/// A renderer that rasterises nothing and records every call of the current frame in <see cref="Frame"/>.
/// Textures keep their real pixel sizes (read from the file header) and meshes their vertex counts, so
/// layout and drawing code run exactly as on a window. Tests compare the recorded frame with expected
/// text; servers leave <see cref="IsRecording"/> off.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, (int Width, int Height)> _textures = [];
    private readonly Dictionary<int, int> _meshes = [];
    private readonly List<RecordedDraw> _frame = [];
    /// <summary>
    /// Ids only count up and are not reused, so the id of a destroyed texture can't come to mean a
    /// newer one. Mesh ids work the same way.
    /// </summary>
    private int _nextTexture = 1;
    private int _nextMesh = 1;
    private bool _inFrame;
    private bool _in3D;

    public bool IsRecording { get; set; } = true;

    /// <summary>The calls since the last <see cref="BeginFrame"/>.</summary>
    public IReadOnlyList<RecordedDraw> Frame => _frame;

    public int FramesDrawn { get; private set; }

    public BlendMode BlendMode { get; private set; }

    /// <summary>The frame's calls, one line each.</summary>
    public string FrameText()
    {
        var sb = new StringBuilder();
        // A fixed '\n' rather than AppendLine keeps the line endings the same on every system, so
        // the text can be compared directly.
        foreach (RecordedDraw d in _frame)
            sb.Append(d.ToString()).Append('\n');
        return sb.ToString();
    }

    public (int Width, int Height) TextureSize(TextureId texture) =>
        _textures.TryGetValue(texture.Value, out var size) ? size : throw new ArgumentException($"no texture {texture.Value}");

    public TextureId LoadTexture(string path, out int width, out int height)
    {
        (width, height) = ImageSize.Read(path);
        return AddTexture(width, height);
    }

    public TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel, so a 2x2 texture needs exactly 16. The pixels are checked for
        // length and then dropped; only the size is kept.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels");
        return AddTexture(width, height);
    }

    public void DestroyTexture(TextureId texture) => _textures.Remove(texture.Value);

    public MeshId UploadMesh(MeshData mesh)
    {
        _meshes[_nextMesh] = mesh.VertexCount;
        return new MeshId(_nextMesh++);
    }

    public void DestroyMesh(MeshId mesh) => _meshes.Remove(mesh.Value);

    public void BeginFrame(Color32 clearColor)
    {
        if (_inFrame)
            throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        // Resets the per-frame state by assignment, so the defaults leave no entries of their own
        // and the log opens with the Clear record.
        _inFrame = true;
        _frame.Clear();
        BlendMode = BlendMode.Alpha;
        Clip = null;
        Grayscale = 0;
        Record(new RecordedDraw(RecordedDrawKind.Clear, default, 0, default, default, clearColor));
    }

    public void Clear(Color32? color)
    {
        CheckFrame();
        // A null colour means depth only, which leaves no entry, though the call must still be
        // inside a frame.
        if (color is { } c)
            Record(new RecordedDraw(RecordedDrawKind.Clear, default, 0, default, default, c));
    }

    /// <summary>
    /// Leaves no entry and needs no open frame, but BeginFrame sets the mode back to Alpha.
    /// </summary>
    public void SetBlendMode(BlendMode mode) => BlendMode = mode;

    /// <summary>The clip set last (null: none).</summary>
    public PixelRect? Clip { get; private set; }

    /// <summary>The grey amount set last.</summary>
    public float Grayscale { get; private set; }

    public void SetGrayscale(float amount)
    {
        CheckFrame();
        // Clamping comes before the comparison, so 1.5 while the amount is already 1 counts as no
        // change and adds no entry.
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount == Grayscale)
            return;
        Grayscale = amount;
        Record(new RecordedDraw(RecordedDrawKind.Grayscale, default, 0, default, default, default, null, amount));
    }

    public void SetClip(PixelRect? clip)
    {
        CheckFrame();
        // Setting the same clip again is not logged. The entry carries the rectangle as text, or
        // null when the clip is lifted.
        if (clip == Clip)
            return;
        Clip = clip;
        Record(new RecordedDraw(RecordedDrawKind.Clip, default, 0, default, default, default, clip?.ToString()));
    }

    public void DrawQuads(TextureId texture, ReadOnlySpan<Vertex2D> vertices) =>
        Record2D(RecordedDrawKind.Quads, texture, vertices, 4);

    public void DrawTriangles(TextureId texture, ReadOnlySpan<Vertex2D> vertices) =>
        Record2D(RecordedDrawKind.Triangles, texture, vertices, 3);

    public void DrawGlyphs(FontFace font, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color32 color)
    {
        CheckFrame();
        // Must come before glyphs[0] and glyphs[^1] are read below, which would throw on an empty
        // span.
        if (!IsRecording || glyphs.IsEmpty)
            return;
        var text = new StringBuilder(glyphs.Length);
        // A codepoint above U+FFFF becomes two chars, so the text can be longer than the glyph
        // count stored beside it.
        foreach (GlyphPlacement g in glyphs)
            text.Append(char.ConvertFromUtf32(g.Codepoint));
        Record(new RecordedDraw(RecordedDrawKind.Glyphs, default, glyphs.Length, glyphs[0].Position, glyphs[^1].Position,
            color, text.ToString(), pixelSize));
    }

    /// <summary>The lighting of the last 3D pass.</summary>
    public SceneLighting? Lighting { get; private set; }

    public void Begin3D(in CameraView camera, SceneLighting? lighting)
    {
        Lighting = lighting;
        CheckFrame();
        if (_in3D)
            throw new InvalidOperationException("Begin3D called twice without End3D");
        _in3D = true;
        Record(new RecordedDraw(RecordedDrawKind.Begin3D, default, 0, default, default, default));
    }

    public void DrawMesh(MeshId mesh, in Matrix4x4 world, TextureId texture, Color32 tint)
    {
        Check3D();
        if (!_meshes.TryGetValue(mesh.Value, out int vertices))
            throw new ArgumentException($"no mesh {mesh.Value}", nameof(mesh));
        // With row vectors the translation sits in the fourth row, so M41 and M42 are the mesh's
        // world x and y. Depth is not recorded, and the point serves as both corners of the entry.
        var at = new Vector2(world.M41, world.M42);
        Record(new RecordedDraw(RecordedDrawKind.Mesh, texture, vertices, at, at, tint));
    }

    public void DrawWorldQuads(TextureId texture, ReadOnlySpan<Vertex3D> vertices)
    {
        Check3D();
        if (vertices.Length % 4 != 0)
            throw new ArgumentException("world quads take four vertices each", nameof(vertices));
        if (!IsRecording || vertices.IsEmpty)
            return;
        // Starts inverted so the first vertex sets both corners. The entry holds the x and y
        // bounds in world units, without z, and the first vertex's colour for the whole batch.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vertex3D v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        Record(new RecordedDraw(RecordedDrawKind.WorldQuads, texture, vertices.Length, min, max, vertices[0].Color));
    }

    public void End3D()
    {
        Check3D();
        _in3D = false;
        Record(new RecordedDraw(RecordedDrawKind.End3D, default, 0, default, default, default));
    }

    public void EndFrame()
    {
        // An open 3D pass makes this throw before the frame is closed, so End3D has to come first.
        // FramesDrawn counts finished frames whether or not they were recorded.
        CheckFrame();
        if (_in3D)
            throw new InvalidOperationException("EndFrame inside a 3D pass");
        _inFrame = false;
        FramesDrawn++;
    }

    public void Dispose()
    {
        _textures.Clear();
        _meshes.Clear();
    }

    private TextureId AddTexture(int width, int height)
    {
        _textures[_nextTexture] = (width, height);
        // The post-increment returns the id just stored and moves the counter on for the next
        // texture.
        return new TextureId(_nextTexture++);
    }

    /// <summary>
    /// Shared path of quads and triangles, where group is the vertices per shape: 6 vertices pass
    /// as two triangles but fail as quads, since 6 % 4 is 2. The checks run before the recording
    /// test, so bad calls throw even when nothing is logged. A texture whose IsNone is true is
    /// accepted without a table entry.
    /// </summary>
    private void Record2D(RecordedDrawKind kind, TextureId texture, ReadOnlySpan<Vertex2D> vertices, int group)
    {
        CheckFrame();
        if (vertices.Length % group != 0)
            throw new ArgumentException($"{kind} take {group} vertices each", nameof(vertices));
        if (!texture.IsNone && !_textures.ContainsKey(texture.Value))
            throw new ArgumentException($"no texture {texture.Value}", nameof(texture));
        if (!IsRecording || vertices.IsEmpty)
            return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vertex2D v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        Record(new RecordedDraw(kind, texture, vertices.Length, min, max, vertices[0].Color));
    }

    private void Record(RecordedDraw draw)
    {
        if (IsRecording)
            _frame.Add(draw);
    }

    private void CheckFrame()
    {
        if (!_inFrame)
            throw new InvalidOperationException("draw call outside BeginFrame/EndFrame");
    }

    private void Check3D()
    {
        // Checked first so that a 3D call with no open frame is reported as a frame error rather
        // than a missing Begin3D.
        CheckFrame();
        if (!_in3D)
            throw new InvalidOperationException("3D call outside Begin3D/End3D");
    }
}
