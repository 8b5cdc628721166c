using System.Numerics;
using Kelo.Engine.Platform;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Draws the world as seen from its object: looking along the object's +Z with +Y up, perspective
/// (vertical <see cref="FieldOfView"/> in degrees) or orthographic (<see cref="OrthographicSize"/> is half
/// the visible height). Cameras draw in order of <see cref="Depth"/>, lowest first, into the whole window.
/// Screen points are pixels from the window's bottom-left corner, y up; their z is the distance in front
/// of the camera. The same projection feeds the renderer, so what these methods compute is what is drawn.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;

    public bool Orthographic { get; set; }

    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Math.Max(1e-4f, value);
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float Depth { get; set; }

    /// <summary>Layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Marks the main camera (the one <see cref="Main"/> returns).</summary>
    public bool IsMainCamera { get; set; }

    /// <summary>Width over height of the window.</summary>
    public float Aspect => (float)ScreenInfo.Width / Math.Max(1, ScreenInfo.Height);

    public int PixelWidth => ScreenInfo.Width;
    public int PixelHeight => ScreenInfo.Height;

    /// <summary>
    /// The main camera of the current world: the enabled camera marked <see cref="IsMainCamera"/> (the
    /// first enabled if several), else the enabled camera with the lowest depth; null when none is enabled.
    /// </summary>
    public static Camera? Main => World.Current is { } w ? MainOf(w) : null;

    public static Camera? MainOf(World world)
    {
        Camera? best = null;
        foreach (Camera c in WorldRegistry<Camera>.Of(world))
        {
            if (c.IsMainCamera)
                return c;
            if (best is null || c.Depth < best.Depth)
                best = c;
        }

        return best;
    }

    /// <summary>The enabled cameras of <paramref name="world"/> in drawing order.</summary>
    public static Camera[] AllOf(World world)
    {
        var list = new List<Camera>();
        AllOf(world, list);
        return [.. list];
    }

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras in drawing order (lowest depth first, ties in enabling order).</summary>
    public static void AllOf(World world, List<Camera> cameras)
    {
        cameras.Clear();
        foreach (Camera c in WorldRegistry<Camera>.Of(world))
        {
            int i = cameras.Count;
            while (i > 0 && cameras[i - 1].Depth > c.Depth)
                i--;
            cameras.Insert(i, c);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = ToView(world);
        Vector2 ndc = Orthographic
            ? new Vector2(v.X / (_orthographicSize * Aspect), v.Y / _orthographicSize)
            : v.Z == 0 ? Vector2.Zero : new Vector2(v.X / (v.Z * TanHalf * Aspect), v.Y / (v.Z * TanHalf));
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, d = viewport.Z;
        Vector3 v = Orthographic
            ? new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, d)
            : new Vector3(nx * d * TanHalf * Aspect, ny * d * TanHalf, d);
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    /// <summary>The ray from the camera through a screen point (from the near plane for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = screen.X / PixelWidth * 2 - 1, ny = screen.Y / PixelHeight * 2 - 1;
        Quaternion rot = Transform.Rotation;
        if (Orthographic)
        {
            var offset = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, 0);
            return new Ray(Transform.Position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }

        var dir = new Vector3(nx * TanHalf * Aspect, ny * TanHalf, 1);
        return new Ray(Transform.Position, Vector3.Transform(dir, rot));
    }

    /// <summary>
    /// What the renderer needs. The engine's world is left-handed (+Z forward) and the renderer's
    /// right-handed, so z is mirrored here and in every world matrix the scene renderer hands over.
    /// </summary>
    public CameraView View
    {
        get
        {
            Vector3 p = Transform.Position, f = Transform.Forward, u = Transform.Up;
            return new CameraView(Mirror(p), Mirror(p + f), Mirror(u), Orthographic, _fieldOfView, _orthographicSize,
                Math.Max(1e-4f, NearClipPlane), Math.Max(NearClipPlane + 1e-3f, FarClipPlane));
        }
    }

    internal static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private float TanHalf => MathF.Tan(_fieldOfView * 0.5f * Rotations.DegreesToRadians);

    private Vector3 ToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    protected internal override void OnEnable() => WorldRegistry<Camera>.Add(this);

    protected internal override void OnDisable() => WorldRegistry<Camera>.Remove(this);
}
