/*
 * Turns the engine's drawing calls into raylib and rlgl calls, and owns the textures, meshes, font
 * atlases and shaders they use. A frame runs from BeginFrame to EndFrame, with world drawing
 * between Begin3D and End3D. Quads, triangles and glyphs are queued in rlgl's batch and reach the
 * screen when it is flushed, which is why state changes and pixel reads have to mind what is still
 * queued. Callers hold integer ids that the dictionaries resolve to native objects. Font atlases
 * and shaders are made on first use, and everything needs the window's graphics context to be
 * alive.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;
using EngineBlend = Kelo.Engine.Rendering.BlendMode;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kelo.Engine.Raylib;

/// <summary>
/// Draws the engine's geometry through the window library's immediate-mode batcher: quads and triangles
/// go straight into its vertex batch (one texture switch per call), glyphs come from per-size font atlases,
/// meshes are uploaded once. Needs the <see cref="RaylibWindow"/> open.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private const int Quads = 0x0007;     // RL_QUADS
    private const int Triangles = 0x0004; // RL_TRIANGLES

    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Dictionary<int, Mesh> _meshes = [];
    /// <summary>
    /// Keyed by font and whole pixel size as rounded by AtlasFor; an atlas stays here until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<(FontFace, int), RaylibFontAtlas> _atlases = [];
    /// <summary>
    /// Reused by each DrawGlyphs call, which hands the atlas its code points in slices of this
    /// length instead of allocating.
    /// </summary>
    private readonly int[] _codepointScratch = new int[256];
    private Material _material;
    private bool _materialLoaded;
    /// <summary>
    /// Blends each pixel towards its luminance and keeps alpha. Pure red has luminance 0.299, so an
    /// amount of 0.5 gives about (0.65, 0.15, 0.15); 0 leaves the colour alone and 1 gives full
    /// grey.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grayAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), grayAmount), c.a);
        }
        """;

    /// <summary>
    /// The normal is multiplied with w = 0, so only the rotation and scale part of the matrix
    /// affects it, not translation.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction points from the light into the scene, hence the minus sign, and has to
    /// be unit length because it is not normalised here. Ambient is the floor for faces turned
    /// away: with ambient 0.2 and facing 0.5 the factor is 0.2 + 0.8 * 0.5 = 0.6.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            float facing = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(c.rgb * lightColor * (ambient + (1.0 - ambient) * facing), c.a);
        }
        """;

    /// <summary>
    /// Set by Begin3D and read by DrawMesh; null means meshes are drawn unlit.
    /// </summary>
    private SceneLighting? _lighting;
    /// <summary>
    /// Remembered from the default material, because DrawMesh overwrites that material's shader
    /// when lighting is on.
    /// </summary>
    private Shader _defaultShader;
    private Shader _litShader;
    private bool _litLoaded;
    private int _lightDirectionLoc;
    private int _lightColorLoc;
    private int _ambientLoc;
    /// <summary>
    /// The clip last sent to raylib, with null for none; SetClip compares against it to skip
    /// redundant changes.
    /// </summary>
    private PixelRect? _clip;
    private Shader _grayShader;
    private bool _grayLoaded;
    private int _grayAmountLoc;
    /// <summary>
    /// The amount in force. It is above 0 exactly while the gray shader mode is on, and
    /// SetGrayscale relies on that to pair begin and end.
    /// </summary>
    private float _gray;
    /// <summary>
    /// Ids only count up and are not reused, so the id of a destroyed texture fails its lookup
    /// instead of naming a newer one.
    /// </summary>
    private int _nextTexture = 1;
    private int _nextMesh = 1;
    private bool _disposed;

    /// <summary>Frames ended so far (the first frame is 1 once it has ended).</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Raised at the end of every frame, after all drawing and before it is shown, with the frame's
    /// number (1 for the first); the moment to read the frame's pixels.
    /// </summary>
    public event Action<int>? FrameDrawn;

    public TextureId LoadTexture(string path, out int width, out int height)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"image '{path}' not found", path);
        Texture2D texture = RL.LoadTexture(path);
        // raylib reports a failed load through id 0 rather than an exception.
        if (texture.Id == 0)
            throw new InvalidDataException($"'{path}' could not be read as an image");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        width = texture.Width;
        height = texture.Height;
        return Add(texture);
    }

    public TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // raylib reads the pixels through a bare pointer and cannot check the length itself, so it
        // must match exactly: a 2x2 image takes 16 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels");
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the pinned span for the upload to the graphics card, so it
            // must not be passed to UnloadImage, which would try to free that memory.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return Add(texture);
        }
    }

    public void DestroyTexture(TextureId texture)
    {
        // An unknown or already destroyed id is ignored.
        if (_textures.Remove(texture.Value, out Texture2D t))
            RL.UnloadTexture(t);
    }

    public MeshId UploadMesh(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (data.VertexCount > ushort.MaxValue)
            throw new ArgumentException($"a mesh may have at most {ushort.MaxValue} vertices", nameof(data));
        Span<Vector3> positions = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Vector2> uvs = mesh.TexCoordsAs<Vector2>();
        Span<ushort> indices = mesh.IndicesAs<ushort>();
        data.Positions.CopyTo(positions);
        data.Normals.CopyTo(normals);
        data.Uvs.CopyTo(uvs);
        // Indices are stored as 16 bits. The vertex limit above keeps the highest valid index at
        // 65534, so the cast loses nothing for indices that refer to existing vertices.
        for (int i = 0; i < data.Indices.Length; i++)
            indices[i] = (ushort)data.Indices[i];
        // The upload writes the buffer ids into the struct, so the mesh may be stored only
        // afterwards; a copy taken earlier would lack them. False asks for static buffers, as the
        // vertices are not updated later.
        RL.UploadMesh(ref mesh, false);
        _meshes[_nextMesh] = mesh;
        return new MeshId(_nextMesh++);
    }

    public void DestroyMesh(MeshId mesh)
    {
        if (_meshes.Remove(mesh.Value, out Mesh m))
            RL.UnloadMesh(m);
    }

    public void BeginFrame(Color32 clearColor)
    {
        _clip = null;
        RL.BeginDrawing();
        RL.ClearBackground(ToRaylib(clearColor));
    }

    public void Clear(Color32? color)
    {
        // Shapes still queued belong before the clear; without this flush they would be drawn
        // later, on top of the cleared screen.
        Rlgl.DrawRenderBatchActive();
        if (color is { } c)
        {
            RL.ClearBackground(ToRaylib(c));
            return;
        }

        // Depth only: a clear with colour writes masked off leaves the colour buffer as it is.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Colour writes must come back on, or later drawing would leave the picture unchanged.
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Any mode other than Additive is drawn as alpha blending. The mode holds until the next call
    /// or until EndFrame restores alpha.
    /// </summary>
    public void SetBlendMode(EngineBlend mode) =>
        Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

    public void SetGrayscale(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        // Switching shaders flushes the batch, so an unchanged amount returns before causing one.
        if (amount == _gray)
            return;
        if (!_grayLoaded)
        {
            // A null vertex shader makes raylib use its default one, which supplies the
            // fragTexCoord and fragColor inputs.
            _grayShader = RL.LoadShaderFromMemory(null!, GrayFragment);
            _grayAmountLoc = RL.GetShaderLocation(_grayShader, "grayAmount");
            _grayLoaded = true;
        }

        // Leaving the shader mode flushes what was queued at the old amount. Going from 0.3
        // straight to 0.7 without this would draw those shapes at 0.7, since the uniform is read
        // when the batch is drawn.
        if (_gray > 0)
            RL.EndShaderMode();
        _gray = amount;
        if (amount > 0)
        {
            RL.BeginShaderMode(_grayShader);
            RL.SetShaderValue(_grayShader, _grayAmountLoc, amount, ShaderUniformDataType.Float);
        }
    }

    public void SetClip(PixelRect? clip)
    {
        if (clip == _clip)
            return;
        _clip = clip;
        // raylib flushes the batch on either call, so shapes queued earlier keep the old clip. One
        // rectangle can replace another without ending the scissor mode in between.
        if (clip is { } c)
            RL.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        else
            RL.EndScissorMode();
    }

    public void DrawQuads(TextureId texture, ReadOnlySpan<Vertex2D> vertices) => Draw2D(Quads, texture, vertices);

    public void DrawTriangles(TextureId texture, ReadOnlySpan<Vertex2D> vertices) => Draw2D(Triangles, texture, vertices);

    /// <summary>
    /// Works in two passes: all code points are rasterised first, then the quads are queued. A
    /// rebuild replaces the atlas texture and moves the glyph rectangles, so it must not happen
    /// between two glyphs of one call.
    /// </summary>
    public void DrawGlyphs(FontFace font, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color32 color)
    {
        if (glyphs.IsEmpty)
            return;
        RaylibFontAtlas atlas = AtlasFor(font, pixelSize);
        // With 600 glyphs the slices hold 256, 256 and 88 code points.
        for (int start = 0; start < glyphs.Length; start += _codepointScratch.Length)
        {
            int n = Math.Min(_codepointScratch.Length, glyphs.Length - start);
            for (int i = 0; i < n; i++)
                _codepointScratch[i] = glyphs[start + i].Codepoint;
            atlas.Ensure(_codepointScratch.AsSpan(0, n));
        }

        // The atlas has a whole pixel size, and this brings it back to the size asked for: 12.5
        // uses the atlas of 13 and a scale of about 0.96.
        float scale = pixelSize / atlas.BaseSize;
        // Read only after the Ensure loop, because a rebuild unloads the previous texture.
        Texture2D texture = atlas.Texture;
        float tw = texture.Width, th = texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (GlyphPlacement g in glyphs)
        {
            // Glyphs the font lacks, or that have no width, are skipped. The others keep their
            // places, since each glyph carries its own position.
            if (!atlas.TryGet(g.Codepoint, out Rectangle src, out Vector2 offset) || src.Width <= 0)
                continue;
            float x = g.Position.X + offset.X * scale, y = g.Position.Y + offset.Y * scale;
            float w = src.Width * scale, h = src.Height * scale;
            float u0 = src.X / tw, v0 = src.Y / th, u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
            // Corners run top left, bottom left, bottom right, top right. That winding is the
            // front side for raylib, which culls back faces by default.
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x + w, y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Begin3D(in CameraView camera, SceneLighting? lighting)
    {
        _lighting = lighting;
        // For an orthographic camera raylib reads FovY as the height of the view, while
        // OrthographicSize is half of it: 5 becomes 10.
        var cam = new Camera3D
        {
            Position = camera.Position,
            Target = camera.Target,
            Up = camera.Up,
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Has to come before the projection is replaced below, because it sets up a projection of
        // its own.
        RL.BeginMode3D(cam);
        // The library's 3D mode has fixed clip planes; the camera's own are put in their place.
        double aspect = (double)RL.GetScreenWidth() / Math.Max(1, RL.GetScreenHeight());
        if (camera.Orthographic)
        {
            // The half width follows from the window's shape: a half height of 5 in a 1280x720
            // window gives about 8.89.
            double top = camera.OrthographicSize, right = top * aspect;
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-right, right, -top, top, camera.NearClip, camera.FarClip));
        }
        else
        {
            // The matrix function takes radians, so a field of view of 60 degrees is passed as
            // about 1.047.
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * Math.PI / 180, aspect, camera.NearClip, camera.FarClip));
        }
    }

    public void DrawMesh(MeshId mesh, in Matrix4x4 world, TextureId texture, Color32 tint)
    {
        if (!_meshes.TryGetValue(mesh.Value, out Mesh m))
            throw new ArgumentException($"no mesh {mesh.Value}", nameof(mesh));
        // One material serves all meshes. Its shader, texture and colour are set again on each
        // draw, so nothing carries over from the mesh before.
        if (!_materialLoaded)
        {
            _material = RL.LoadMaterialDefault();
            _defaultShader = _material.Shader;
            _materialLoaded = true;
        }

        _material.Shader = _lighting is { } light ? LitShader(light) : _defaultShader;
        MaterialMap* diffuse = &_material.Maps[(int)MaterialMapIndex.Albedo];
        // Without a texture, raylib's built-in white pixel is used, so the tint alone gives the
        // colour.
        diffuse->Texture = texture.IsNone ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : TextureOf(texture);
        diffuse->Color = ToRaylib(tint);
        // The library's matrices take column vectors; System.Numerics builds row-vector matrices.
        RL.DrawMesh(m, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Compiles the shader for the first lit mesh, then sends the light's values on each call, so a
    /// new light given to Begin3D takes effect with the next mesh.
    /// </summary>
    private Shader LitShader(SceneLighting light)
    {
        if (!_litLoaded)
        {
            _litShader = RL.LoadShaderFromMemory(LitVertex, LitFragment);
            // raylib falls back to its default shader when compiling fails, so that id counts as a
            // failure too. The loaded flag is still false here, so the next lit mesh tries again.
            if (_litShader.Id == 0 || _litShader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the lit mesh shader did not compile");
            // DrawMesh sends the normal matrix through this slot; without it the normals would not
            // turn with the mesh.
            _litShader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_litShader, "matNormal");
            _lightDirectionLoc = RL.GetShaderLocation(_litShader, "lightDirection");
            _lightColorLoc = RL.GetShaderLocation(_litShader, "lightColor");
            _ambientLoc = RL.GetShaderLocation(_litShader, "ambient");
            _litLoaded = true;
        }

        RL.SetShaderValue(_litShader, _lightDirectionLoc, light.Direction, ShaderUniformDataType.Vec3);
        // Bytes become the 0 to 1 range the shader expects, so 128 is about 0.5; the light's alpha
        // is not used.
        var color = new Vector3(light.Color.R / 255f, light.Color.G / 255f, light.Color.B / 255f);
        RL.SetShaderValue(_litShader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _ambientLoc, light.Ambient, ShaderUniformDataType.Float);
        return _litShader;
    }

    /// <summary>
    /// Positions are in world space, so this belongs between Begin3D and End3D. The scene lighting
    /// does not reach these quads; their colour comes from texture and vertex colour.
    /// </summary>
    public void DrawWorldQuads(TextureId texture, ReadOnlySpan<Vertex3D> vertices)
    {
        if (vertices.Length % 4 != 0)
            throw new ArgumentException("world quads take four vertices each", nameof(vertices));
        Rlgl.SetTexture(TextureIdOf(texture));
        Rlgl.Begin(Quads);
        foreach (ref readonly Vertex3D v in vertices)
        {
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Flushes the queued world quads while the camera's matrices still apply, then returns to the
    /// 2D projection.
    /// </summary>
    public void End3D() => RL.EndMode3D();

    public void EndFrame()
    {
        // Clip, grayscale and blend mode are reset here so that none of them leaks into the next
        // frame.
        SetClip(null);
        SetGrayscale(0);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Puts the last queued shapes into the frame before FrameDrawn, whose subscribers may read
        // the pixels.
        Rlgl.DrawRenderBatchActive();
        FrameCount++;
        FrameDrawn?.Invoke(FrameCount);
        RL.EndDrawing();
        // EndDrawing has polled the input, so RaylibWindow.PollEvents skips its own poll once and
        // clears the flag.
        RaylibFrameState.PolledByPresent = true;
    }

    /// <summary>Writes what has been drawn so far in this frame to a PNG file (call before the frame ends).</summary>
    public static void SaveScreenshot(string path)
    {
        // Queued shapes are not in the frame buffer yet and would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        Image image = RL.LoadImageFromScreen();
        // The image lives in native memory, so it is released even when the export fails.
        try
        {
            if (!RL.ExportImage(image, path))
                throw new IOException($"could not write the screenshot '{path}'");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Releases graphics objects, so it has to run while the window's context still exists. A
    /// second call does nothing, and shaders are unloaded only if they were ever compiled.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (RaylibFontAtlas a in _atlases.Values)
            a.Dispose();
        if (_grayLoaded)
            RL.UnloadShader(_grayShader);
        if (_litLoaded)
            RL.UnloadShader(_litShader);
        foreach (Texture2D t in _textures.Values)
            RL.UnloadTexture(t);
        foreach (Mesh m in _meshes.Values)
            RL.UnloadMesh(m);
        _atlases.Clear();
        _textures.Clear();
        _meshes.Clear();
    }

    private void Draw2D(int mode, TextureId texture, ReadOnlySpan<Vertex2D> vertices)
    {
        // A partial shape is refused before anything is queued: 10 vertices sent as quads leave 2
        // over and throw. An empty span passes and draws nothing.
        int group = mode == Quads ? 4 : 3;
        if (vertices.Length % group != 0)
            throw new ArgumentException($"expected {group} vertices per shape", nameof(vertices));
        Rlgl.SetTexture(TextureIdOf(texture));
        Rlgl.Begin(mode);
        foreach (ref readonly Vertex2D v in vertices)
        {
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private RaylibFontAtlas AtlasFor(FontFace font, float pixelSize)
    {
        // Rounding up means glyphs are usually shrunk a little rather than enlarged, and lets
        // nearby sizes share an atlas: 12.1 and 13 both use 13. The limits bound the texture size,
        // so text at 600 is drawn from the 512 atlas, scaled up.
        int size = Math.Clamp((int)MathF.Ceiling(pixelSize), 4, 512);
        if (!_atlases.TryGetValue((font, size), out RaylibFontAtlas? atlas))
        {
            atlas = new RaylibFontAtlas(font, size);
            _atlases[(font, size)] = atlas;
        }

        return atlas;
    }

    private TextureId Add(Texture2D texture)
    {
        _textures[_nextTexture] = texture;
        return new TextureId(_nextTexture++);
    }

    /// <summary>
    /// Unknown and destroyed ids throw here, and the drawing methods resolve their texture before
    /// they begin a shape.
    /// </summary>
    private Texture2D TextureOf(TextureId id) =>
        _textures.TryGetValue(id.Value, out Texture2D t) ? t : throw new ArgumentException($"no texture {id.Value}");

    private uint TextureIdOf(TextureId id) => id.IsNone ? Rlgl.GetTextureIdDefault() : TextureOf(id).Id;

    private static RlColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);
}
