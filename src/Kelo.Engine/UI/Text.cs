using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>
/// Text in a rectangle: a font (the game's own; characters it lacks come from the system's fonts),
/// a size in canvas units, colour, alignment, wrapping and rich-text tags (see <see cref="TextLayout"/>).
/// The layout is redone only when something it depends on changed.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private LayoutKey _laidOut;
    private string _text = string.Empty;

    public string Value
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText { get; set; } = true;

    /// <summary>Text is not hit by the pointer unless asked: buttons take the click, not their labels.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The laid-out text of the last draw or <see cref="Layout"/>.</summary>
    public TextLayout LaidOut => _layout;

    /// <summary>Width the text needs on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth(FontStack fonts)
    {
        var probe = new TextLayout();
        probe.Layout(_text, fonts, Font?.Face, FontSize, default, new Vector2(float.PositiveInfinity), TextAnchor.UpperLeft, false, false, LineSpacing, SupportRichText);
        return probe.Width;
    }

    /// <summary>Lays the text out in its rectangle now (drawing does it when needed).</summary>
    public TextLayout Layout(FontStack fonts, FontFace? defaultFont = null)
    {
        Rect r = RectTransform.Rect;
        FontFace? face = Font?.Face ?? defaultFont;
        (byte cr, byte cg, byte cb, byte ca) = Color.ToBytes();
        var key = new LayoutKey(_text, face, FontSize, r.Size, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing, SupportRichText, new Color32(cr, cg, cb, ca), fonts);
        if (key != _laidOut)
        {
            _layout.Layout(_text, fonts, face, FontSize, key.Color, r.Size, Alignment,
                HorizontalOverflow == HorizontalWrapMode.Wrap, VerticalOverflow == VerticalWrapMode.Truncate, LineSpacing, SupportRichText);
            _laidOut = key;
        }

        return _layout;
    }

    protected internal override void Draw(UIDrawContext context, float alpha)
    {
        if (_text.Length == 0 || alpha <= 0 || Color.A <= 0)
            return;
        TextLayout layout = Layout(context.Fonts, context.DefaultFont);
        ReadOnlySpan<LaidGlyph> glyphs = layout.Glyphs;
        if (glyphs.IsEmpty)
            return;

        Rect r = RectTransform.Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector2 origin = context.ToWindow(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m));
        // Window pixels per local unit along the text's x axis; glyphs are drawn upright at that scale.
        Vector2 unitX = context.ToWindow(Vector3.Transform(new Vector3(r.XMin + 1, r.YMax, 0), m)) - origin;
        float k = unitX.Length();
        if (k <= 0)
            return;

        Span<GlyphPlacement> run = context.GlyphBuffer(glyphs.Length);
        int start = 0;
        while (start < glyphs.Length)
        {
            ref readonly LaidGlyph first = ref glyphs[start];
            int end = start;
            int n = 0;
            while (end < glyphs.Length && glyphs[end].Font == first.Font && glyphs[end].Size == first.Size && glyphs[end].Color == first.Color)
            {
                run[n++] = new GlyphPlacement(glyphs[end].Codepoint, origin + glyphs[end].Position * k);
                end++;
            }

            Color32 c = first.Color;
            var tinted = new Color32(c.R, c.G, c.B, (byte)Math.Clamp((int)MathF.Round(c.A * alpha), 0, 255));
            if (first.Font is null)
                DrawBoxes(context, run[..n], glyphs.Slice(start, n), k, tinted);
            else
                context.Renderer.DrawGlyphs(first.Font, first.Size * k, run[..n], tinted);
            start = end;
        }
    }

    /// <summary>Characters no font has: an outlined box where the glyph would be.</summary>
    private static void DrawBoxes(UIDrawContext context, ReadOnlySpan<GlyphPlacement> at, ReadOnlySpan<LaidGlyph> glyphs, float k, Color32 color)
    {
        UIMesh mesh = context.Mesh;
        mesh.Clear();
        for (int i = 0; i < at.Length; i++)
        {
            float size = glyphs[i].Size * k, w = glyphs[i].Advance * k * 0.8f, h = size * 0.7f, t = MathF.Max(1, size / 14);
            float x0 = at[i].Position.X + glyphs[i].Advance * k * 0.1f, y0 = at[i].Position.Y + size * 0.15f;
            // Boxes are built in window pixels (y down), so they go in with an identity mapping below.
            AddBar(mesh, x0, y0, w, t, color);
            AddBar(mesh, x0, y0 + h - t, w, t, color);
            AddBar(mesh, x0, y0, t, h, color);
            AddBar(mesh, x0 + w - t, y0, t, h, color);
        }

        Span<Vertex2D> v = stackalloc Vertex2D[4];
        ReadOnlySpan<UIVertex> q = mesh.QuadVertices;
        for (int i = 0; i + 3 < q.Length; i += 4)
        {
            for (int j = 0; j < 4; j++)
                v[j] = new Vertex2D(q[i + j].Position, q[i + j].Uv, q[i + j].Color);
            context.Renderer.DrawQuads(TextureId.None, v);
        }
    }

    private static void AddBar(UIMesh mesh, float x, float y, float w, float h, Color32 color) =>
        mesh.AddQuad(new UIVertex(new(x, y), Vector2.Zero, color), new UIVertex(new(x, y + h), Vector2.Zero, color),
            new UIVertex(new(x + w, y + h), Vector2.Zero, color), new UIVertex(new(x + w, y), Vector2.Zero, color));

    private readonly record struct LayoutKey(string? Text, FontFace? Font, int Size, Vector2 RectSize, TextAnchor Anchor,
        HorizontalWrapMode Wrap, VerticalWrapMode Truncate, float Spacing, bool Rich, Color32 Color, FontStack? Fonts);
}
