using System.Numerics;
using Kelo.Engine.Platform;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// The root of a piece of UI. Canvases draw in order of their sorting order, lowest first, and the
/// event system hits them from the highest down. A nested canvas belongs to its parent's sorting unless
/// it overrides sorting, then it sorts on its own with its own order. Root canvases in the screen-space
/// modes are sized to the window every frame, so a resized window re-lays everything anchored to them.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort on its own instead of with the parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a screen-space-camera or world-space canvas (null: the main camera, or overlay drawing).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera for <see cref="RenderMode.ScreenSpaceCamera"/>.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Pixels per canvas unit for the screen-space modes.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the scale factor must be positive");
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>Draws and sorts as its own unit: a root canvas or one that overrides sorting.</summary>
    public bool IsSortingUnit => OverrideSorting || IsRootCanvas;

    /// <summary>The order this canvas draws at: its own when it sorts on its own, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            Canvas c = this;
            while (!c.IsSortingUnit)
                c = c.ParentCanvas!;
            return c.SortingOrder;
        }
    }

    /// <summary>The camera whose view this canvas is drawn in, or null for overlay drawing.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.MainOf(World);
        }
    }

    /// <summary>The enabled canvases of a world, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllOf(World world) => WorldRegistry<Canvas>.Of(world);

    /// <summary>
    /// Fits a root screen-space canvas to a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels: overlay canvases cover the window with one unit per pixel; camera canvases sit on the plane
    /// <see cref="PlaneDistance"/> in front of their camera, covering its view. Values that did not change
    /// are not written, so an unchanged window lays nothing out again.
    /// </summary>
    public void FitToScreen(int width, int height)
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace)
            return;
        RectTransform rt = RectTransform;
        var size = new Vector2(width, height) / _scaleFactor;
        Set(rt, size, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f));
        Camera? camera = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera ?? Camera.MainOf(World) : null;
        if (camera is null)
        {
            SetPlacement(rt, new Vector3(width / 2f, height / 2f, 0), Quaternion.Identity, new Vector3(_scaleFactor, _scaleFactor, 1));
            return;
        }

        float d = Math.Clamp(PlaneDistance, camera.NearClipPlane + 1e-3f, camera.FarClipPlane);
        float viewHeight = camera.Orthographic ? camera.OrthographicSize * 2 : 2 * d * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.DegreesToRadians);
        float unit = viewHeight / height * _scaleFactor;
        Transform ct = camera.Transform;
        SetPlacement(rt, ct.Position + ct.Forward * d, ct.Rotation, new Vector3(unit, unit, unit));
    }

    /// <summary>Fits every root canvas of <paramref name="world"/> to the current screen size.</summary>
    public static void FitAllToScreen(World world)
    {
        foreach (Canvas c in WorldRegistry<Canvas>.Of(world))
            c.FitToScreen(Math.Max(1, ScreenInfo.Width), Math.Max(1, ScreenInfo.Height));
    }

    private static void Set(RectTransform rt, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        if (rt.AnchorMin != anchorMin)
            rt.AnchorMin = anchorMin;
        if (rt.AnchorMax != anchorMax)
            rt.AnchorMax = anchorMax;
        if (rt.Pivot != pivot)
            rt.Pivot = pivot;
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
    }

    // A screen-space canvas is placed in world space whatever its parents are (the UI root of the boot scene
    // sits under a plain object): the window or the camera decides where it is, not the hierarchy.
    private static void SetPlacement(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rt.Parent is { } parent)
        {
            Vector3 parentScale = parent.LossyScale;
            scale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            if (Vector3.DistanceSquared(rt.Position, position) > 1e-8f)
                rt.Position = position;
            if (rt.Rotation != rotation)
                rt.Rotation = rotation;
        }
        else
        {
            if (rt.LocalPosition != position)
                rt.LocalPosition = position;
            if (rt.LocalRotation != rotation)
                rt.LocalRotation = rotation;
        }
        if (rt.LocalScale != scale)
            rt.LocalScale = scale;
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;

    protected internal override void Awake() => GameObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => WorldRegistry<Canvas>.Add(this);

    protected internal override void OnDisable() => WorldRegistry<Canvas>.Remove(this);
}
