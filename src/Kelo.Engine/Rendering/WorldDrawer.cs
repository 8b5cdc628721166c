using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Draws a world's renderers for one camera. Order: opaque meshes (depth-tested, any order), then
/// everything transparent by sorting order, then from far to near, so blending comes out right.
/// Renderers on layers outside the camera's culling mask are skipped. The engine's world is left-handed
/// and the renderer's right-handed: every position goes over with z mirrored (see <see cref="Camera.View"/>).
/// </summary>
internal sealed class WorldDrawer
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1, 1, -1);
    private readonly IRenderer _renderer;
    private readonly List<Renderer> _opaque = [];
    private readonly List<(Renderer Renderer, int Order, float Distance, int Index)> _transparent = [];
    private Vertex3D[] _quads = new Vertex3D[64];

    public WorldDrawer(IRenderer renderer) => _renderer = renderer;

    public IRenderer Renderer => _renderer;

    public void Draw(World world, Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        List<Renderer> all = WorldRegistry<Renderer>.Of(world);
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (!r.IsVisible || (camera.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0)
                continue;
            if (r.IsOpaque)
                _opaque.Add(r);
            else
                _transparent.Add((r, r.SortingOrder, Vector3.Dot(r.Transform.Position - eye, forward), i));
        }

        _transparent.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Index.CompareTo(b.Index));
        SceneLighting? lighting = null;
        if (Light.MainOf(world) is { } light)
        {
            Color c = light.Color * light.Intensity;
            lighting = new SceneLighting(Vector3.Normalize(Camera.Mirror(light.Transform.Forward)), SceneRenderer.ToColor32(c.WithAlpha(1)), light.Ambient);
        }

        _renderer.Begin3D(camera.View, lighting);
        foreach (Renderer r in _opaque)
            r.Draw(this, camera);
        foreach (var t in _transparent)
            t.Renderer.Draw(this, camera);
        _renderer.SetBlendMode(BlendMode.Alpha);
        _renderer.End3D();
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Texture2D? texture, Color color) =>
        _renderer.DrawMesh(mesh.IdFor(_renderer), world * s_mirror, texture?.Id ?? TextureId.None, SceneRenderer.ToColor32(color));

    /// <summary>One world quad; corners in the engine's world space.</summary>
    public void AddQuad(Texture2D? texture, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector2 uv0, Vector2 uv1, Color color)
    {
        Color32 c = SceneRenderer.ToColor32(color);
        Span<Vertex3D> q = Buffer(4);
        q[0] = new Vertex3D(Camera.Mirror(topLeft), uv0, c);
        q[1] = new Vertex3D(Camera.Mirror(bottomLeft), new Vector2(uv0.X, uv1.Y), c);
        q[2] = new Vertex3D(Camera.Mirror(bottomRight), uv1, c);
        q[3] = new Vertex3D(Camera.Mirror(topRight), new Vector2(uv1.X, uv0.Y), c);
        _renderer.DrawWorldQuads(texture?.Id ?? TextureId.None, q);
    }

    /// <summary>A buffer of world-quad vertices for the caller to fill (engine space) and hand to <see cref="DrawQuads"/>.</summary>
    public Span<Vertex3D> Buffer(int vertices)
    {
        if (_quads.Length < vertices)
            _quads = new Vertex3D[Math.Max(vertices, _quads.Length * 2)];
        return _quads.AsSpan(0, vertices);
    }

    /// <summary>Draws quads filled in engine space (mirrors them first).</summary>
    public void DrawQuads(Texture2D? texture, Span<Vertex3D> vertices, BlendMode blend)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i].Position = Camera.Mirror(vertices[i].Position);
        _renderer.SetBlendMode(blend);
        _renderer.DrawWorldQuads(texture?.Id ?? TextureId.None, vertices);
        _renderer.SetBlendMode(BlendMode.Alpha);
    }
}
