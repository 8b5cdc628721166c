using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>
/// A sprite, or a plain colour when it has none, drawn in its rectangle and tinted by its colour.
/// Simple, sliced (panels), tiled and filled (horizontal, vertical and radial bars) as <see cref="Type"/> says.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>A sprite that replaces <see cref="Sprite"/> while set (a pressed or disabled look).</summary>
    public Sprite? OverrideSprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0 (nothing shown) to 1 (all); clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>For sliced images: draw the middle slice too.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override Texture2D? MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    /// <summary>The rectangle's size that shows the sprite at its pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
            RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected internal override void OnPopulateMesh(UIMesh mesh, float alpha)
    {
        Rect r = RectTransform.Rect;
        Color32 color = VertexColor(alpha);
        if (color.A == 0)
            return;
        Sprite? sprite = ActiveSprite;
        (Vector2 uv0, Vector2 uv1) = sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        if (PreserveAspect && sprite is not null && Type is ImageType.Simple or ImageType.Filled)
            r = Fit(r, sprite.Rect.Width / sprite.Rect.Height);

        switch (Type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true }:
                ImageMeshes.Sliced(mesh, r, sprite, color, FillCenter);
                break;
            case ImageType.Tiled when sprite is not null:
                ImageMeshes.Tiled(mesh, r, sprite, color);
                break;
            case ImageType.Filled:
                ImageMeshes.Filled(mesh, r, uv0, uv1, color, FillMethod, FillOrigin, _fillAmount, FillClockwise);
                break;
            default:
                mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, uv0, uv1, color);
                break;
        }
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0)
            return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }

        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
