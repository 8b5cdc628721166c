using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>
/// Something drawn on a canvas: it has a colour, a material and a rectangle (its rect transform), and,
/// with <see cref="RaycastTarget"/> on, it can be hit by the pointer. Graphics draw in hierarchy order
/// within their canvas (later siblings on top). A subclass draws by building its local-space mesh in
/// <see cref="OnPopulateMesh"/> (which <see cref="IMeshModifier"/> components on its object may change), or by
/// overriding <see cref="Draw"/>.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The material float that draws a graphic in grey: 0 in colour, 1 fully grey.</summary>
    public const string GrayProperty = "_GrayEnable";

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public Material? Material { get; set; }

    /// <summary>A tint a selectable puts on its target graphic for its state (hover, pressed, disabled); white by default.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas this graphic draws on (the nearest above it), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh is drawn with (none: plain colour).</summary>
    public virtual Texture2D? MainTexture => Material?.MainTexture;

    /// <summary>Graphic colour × state tint × material colour × <paramref name="alpha"/>, as the vertices carry it.</summary>
    public Color32 VertexColor(float alpha)
    {
        Color c = Color * StateTint * (Material?.Color ?? Color.White);
        var (r, g, b, a) = c.WithAlpha(c.A * alpha).ToBytes();
        return new Color32(r, g, b, a);
    }

    /// <summary>
    /// True when <paramref name="screenPoint"/> (pixels from the bottom-left, y up) lies on this graphic as
    /// seen by <paramref name="eventCamera"/>, and every raycast filter on it and its parents lets it through.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out Vector2 local)
            || !RectTransform.Rect.Contains(local))
            return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            GameObject obj = t.GameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is ICanvasRaycastFilter filter and Component { Enabled: true }
                    && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            }
        }

        return true;
    }

    /// <summary>Builds the graphic's geometry in local space; the default draws its rectangle in its colour.</summary>
    protected internal virtual void OnPopulateMesh(UIMesh mesh, float alpha)
    {
        Rect r = RectTransform.Rect;
        mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, Vector2.Zero, Vector2.One, VertexColor(alpha));
    }

    /// <summary>Draws the graphic with the canvas alpha <paramref name="alpha"/> already multiplied down.</summary>
    protected internal virtual void Draw(UIDrawContext context, float alpha)
    {
        context.Mesh.Clear();
        OnPopulateMesh(context.Mesh, alpha);
        for (int i = 0; i < GameObject.ComponentCount; i++)
        {
            if (GameObject.GetComponentAt(i) is IMeshModifier modifier and Component { Enabled: true })
                modifier.ModifyMesh(this, context.Mesh);
        }

        Matrix4x4 m = Transform.LocalToWorldMatrix;
        float gray = Material is { } mat && mat.HasProperty(GrayProperty) ? Math.Clamp(mat.GetFloat(GrayProperty), 0f, 1f) : 0f;
        if (gray > 0)
            context.Renderer.SetGrayscale(gray);
        context.DrawMesh(MainTexture?.Id ?? TextureId.None, m);
        if (gray > 0)
            context.Renderer.SetGrayscale(0);
    }

    protected internal override void Awake() => GameObject.AddComponent<RectTransform>();
}
