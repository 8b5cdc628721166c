using System.Numerics;
using Kelo.Engine.Platform;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// Every graphic of a world's canvases in drawing order, with the alpha its canvas groups give it and
/// whether it can be hit. Order: canvases drawn through a camera before overlay canvases, then by
/// sorting order (lowest first; ties in the order the canvases were enabled); within a canvas, the
/// hierarchy depth-first (parents before children, earlier siblings first). A nested canvas that
/// overrides sorting is its own entry in that order; one that does not draws inline with its parent.
/// Ray casts walk the same list backwards, so what is drawn on top is hit first. A <see cref="RectMask2D"/>
/// clips its subtree (drawing and hits) to its rectangle.
/// Rebuilt by <see cref="Build"/> once per use; the lists are reused.
/// </summary>
public sealed class CanvasDrawList
{
    private readonly List<Canvas> _units = [];
    private readonly List<Entry> _entries = [];
    private readonly List<Canvas> _registered = [];
    private readonly List<(int Group, int Order, int Index, Canvas Canvas)> _keyed = [];

    /// <summary>One graphic to draw; <c>Clip</c> is the window rectangle the masks above it clip it to, or null.</summary>
    public readonly record struct Entry(Graphic Graphic, float Alpha, bool BlocksRaycasts, bool Interactable, Canvas Unit, Camera? Camera, PixelRect? Clip);

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The canvases that sort on their own, in drawing order.</summary>
    public IReadOnlyList<Canvas> Units => _units;

    public void Build(World world)
    {
        _units.Clear();
        _entries.Clear();
        _registered.Clear();
        _registered.AddRange(Canvas.AllOf(world));
        foreach (Canvas c in _registered)
        {
            if (c.IsActiveAndEnabled && c.IsSortingUnit)
                _units.Add(c);
        }

        // Stable: equal keys keep the order of enabling.
        _keyed.Clear();
        for (int i = 0; i < _units.Count; i++)
        {
            Canvas root = _units[i].RootCanvas;
            _keyed.Add((root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, _units[i].SortingOrder, _registered.IndexOf(_units[i]), _units[i]));
        }

        _keyed.Sort(static (a, b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        _units.Clear();
        foreach (var k in _keyed)
        {
            _units.Add(k.Canvas);
            (float alpha, bool blocks, bool interactable) = GroupsAbove(k.Canvas.Transform);
            Camera? camera = k.Canvas.EventCamera;
            Walk(k.Canvas.Transform, k.Canvas, camera, alpha, blocks, interactable, MasksAbove(k.Canvas.Transform, camera));
        }
    }

    /// <summary>
    /// The top-most graphic under <paramref name="screenPoint"/> that is a raycast target, can be hit and
    /// passes its raycast filters; null when the point hits no UI.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastEntry(screenPoint)?.Graphic;

    public Entry? RaycastEntry(Vector2 screenPoint)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Graphic.RaycastTarget && e.BlocksRaycasts
                && (e.Clip is not { } clip || clip.Contains(screenPoint.X, ScreenInfo.Height - screenPoint.Y))
                && e.Graphic.Raycast(screenPoint, e.Camera))
                return e;
        }

        return null;
    }

    /// <summary>Draws every entry, each canvas with its own mapping to the window.</summary>
    public void Draw(UIDrawContext context, int screenWidth, int screenHeight)
    {
        Canvas? current = null;
        PixelRect? clip = null;
        foreach (Entry e in _entries)
        {
            if (e.Unit != current)
            {
                current = e.Unit;
                context.Begin(screenWidth, screenHeight, e.Camera);
            }

            if (e.Alpha <= 0 || e.Clip is { Width: 0 } or { Height: 0 })
                continue;
            if (e.Clip != clip)
            {
                clip = e.Clip;
                context.Renderer.SetClip(clip);
            }

            e.Graphic.Draw(context, e.Alpha);
        }

        if (clip is not null)
            context.Renderer.SetClip(null);
    }

    private static PixelRect? MasksAbove(Transform unitRoot, Camera? camera)
    {
        PixelRect? clip = null;
        for (Transform? t = unitRoot.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask2D>() is { Enabled: true } && t is RectTransform rt)
                clip = Narrow(clip, rt, camera);
        }

        return clip;
    }

    /// <summary>The mask's rectangle as the window shows it (bounds of its four corners), cut to <paramref name="clip"/>.</summary>
    private static PixelRect? Narrow(PixelRect? clip, RectTransform mask, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int height = ScreenInfo.Height;
        foreach (Vector3 c in corners)
        {
            Vector2 s = RectTransformUtility.WorldToScreenPoint(camera, c);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, height - s.Y);
            y1 = MathF.Max(y1, height - s.Y);
        }

        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        var rect = new PixelRect(left, top, Math.Max(0, (int)MathF.Ceiling(x1) - left), Math.Max(0, (int)MathF.Ceiling(y1) - top));
        return clip is { } outer ? outer.Intersect(rect) : rect;
    }

    private static (float Alpha, bool Blocks, bool Interactable) GroupsAbove(Transform unitRoot)
    {
        // Groups above a nested canvas still fade it and lock it.
        float alpha = 1;
        bool blocks = true, interactable = true;
        for (Transform? t = unitRoot.Parent; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                if (g.IgnoreParentGroups)
                    break;
            }
        }

        return (alpha, blocks, interactable);
    }

    private void Walk(Transform t, Canvas unit, Camera? camera, float alpha, bool blocks, bool interactable, PixelRect? clip)
    {
        GameObject obj = t.GameObject;
        if (!obj.ActiveInHierarchy)
            return;
        int count = obj.ComponentCount;
        for (int i = 0; i < count; i++)
        {
            switch (obj.GetComponentAt(i))
            {
                case CanvasGroup { Enabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    break;
                case Canvas { Enabled: true } c when c != unit && c.OverrideSorting:
                    return; // drawn as its own unit
            }
        }

        for (int i = 0; i < count; i++)
        {
            if (obj.GetComponentAt(i) is RectMask2D { Enabled: true } && t is RectTransform maskRect)
                clip = Narrow(clip, maskRect, camera);
        }

        for (int i = 0; i < count; i++)
        {
            if (obj.GetComponentAt(i) is Graphic { Enabled: true } graphic)
                _entries.Add(new Entry(graphic, alpha, blocks, interactable, unit, camera, clip));
        }

        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), unit, camera, alpha, blocks, interactable, clip);
    }
}
