/*
 * Turns a rectangle, a sprite's texture coordinates and a colour into quads and triangles added to
 * the caller's mesh. Image.OnPopulateMesh picks one of the three entry points by image type, and
 * none of them keeps state between calls. Filled computes bars as one cut quad through AddPart,
 * and radial fills as a centre and an angle range that Fan splits into triangles. Positions have y
 * up while texture v grows downwards, so the vertical coordinate is flipped wherever the two meet.
 */
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>The geometry of sliced, tiled and filled images, in the image's local space (y up).</summary>
internal static class ImageMeshes
{
    /// <summary>
    /// Cuts both the rectangle and the sprite at the border lines and pairs the cells of the two
    /// 3×3 grids. Only the positions shrink with sx and sy; the texture cuts keep the full border,
    /// so a squeezed corner still shows its whole slice. With borders 30 and 10 in a width of 20,
    /// sx is 0.5 and both inner x cuts fall at 15, leaving the middle column no width.
    /// </summary>
    public static void Sliced(UIMesh mesh, Rect r, Sprite sprite, Color32 color, bool fillCenter)
    {
        Vector4 b = sprite.Border; // left, bottom, right, top
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        // Borders wider than the rectangle shrink in proportion, so the corners never overlap.
        float sx = left + right > r.Width && left + right > 0 ? r.Width / (left + right) : 1f;
        float sy = bottom + top > r.Height && bottom + top > 0 ? r.Height / (bottom + top) : 1f;
        Span<float> xs = [r.XMin, r.XMin + left * sx, r.XMax - right * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom * sy, r.YMax - top * sy, r.YMax];
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Rect s = sprite.Rect; // top-left origin
        Span<float> us = [s.XMin / tw, (s.XMin + left) / tw, (s.XMax - right) / tw, s.XMax / tw];
        // Runs from the sprite's bottom edge to its top, so v falls as the index rises, in step
        // with ys.
        Span<float> vs = [s.YMax / th, (s.YMax - bottom) / th, (s.YMin + top) / th, s.YMin / th]; // by ys index
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1)
                    continue;
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), color);
            }
        }
    }

    /// <summary>
    /// Lays tiles from the bottom-left corner, so the cut ones end up along the right and top
    /// edges.
    /// </summary>
    public static void Tiled(UIMesh mesh, Rect r, Sprite sprite, Color32 color)
    {
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        (Vector2 uv0, Vector2 uv1) = sprite.Uv;
        int count = 0;
        // The cap on the tile count bounds the work when the sprite is tiny against the rectangle;
        // tiles past it are not drawn.
        for (float y = r.YMin; y < r.YMax && count < 10000; y += h)
        {
            for (float x = r.XMin; x < r.XMax && count < 10000; x += w, count++)
            {
                float x1 = MathF.Min(x + w, r.XMax), y1 = MathF.Min(y + h, r.YMax);
                // A partial tile shows the matching part of the sprite, not a squeezed whole one.
                float fu = (x1 - x) / w, fv = (y1 - y) / h;
                // The bottom v stays fixed and the top one moves: a tile cut to a quarter of its
                // height shows the lowest quarter of the sprite.
                var tl = new Vector2(uv0.X, uv1.Y - (uv1.Y - uv0.Y) * fv);
                var br = new Vector2(uv0.X + (uv1.X - uv0.X) * fu, uv1.Y);
                mesh.AddRect(x, y, x1, y1, tl, br, color);
            }
        }
    }

    public static void Filled(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        // The size check also protects Vertex, which divides by the width and height.
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount;
                // Origin 1 anchors the bar to the right edge; any other value anchors it to the
                // left.
                float x0 = origin == 1 ? r.XMax - w : r.XMin;
                AddPart(mesh, r, uv0, uv1, color, x0, r.YMin, x0 + w, r.YMax);
                return;
            }

            case FillMethod.Vertical:
            {
                float h = r.Height * amount;
                float y0 = origin == 1 ? r.YMax - h : r.YMin;
                AddPart(mesh, r, uv0, uv1, color, r.XMin, y0, r.XMax, y0 + h);
                return;
            }
        }

        // A full radial fill is the same quad whatever its centre or direction, so it needs no
        // fan.
        if (amount >= 1)
        {
            mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, uv0, uv1, color);
            return;
        }

        // Radial fills sweep a ray round a centre; start angles in degrees, counter-clockwise positive (y up).
        Vector2 center;
        float start, sweep;
        // The remainder keeps the sign of a negative origin in C#, hence the second step: -1
        // becomes 3.
        int o = ((origin % 4) + 4) % 4;
        switch (method)
        {
            case FillMethod.Radial90:
                // The centre is a corner of the rectangle. For origin 0, clockwise at amount 0.5,
                // the sweep starts at 90 and covers 45 to 90 degrees.
                center = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                float corner = o switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 }; // the edge the clockwise sweep starts on
                sweep = 90 * amount;
                start = clockwise ? corner : corner - 90;
                break;
            case FillMethod.Radial180:
                center = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                float edge = o switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 };
                sweep = 180 * amount;
                start = clockwise ? edge : edge - 180;
                break;
            default:
                center = r.Center;
                start = o switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360 * amount;
                break;
        }

        // Fan needs from below to, so a clockwise sweep is turned round: 270 with a sweep of 90
        // becomes 180 to 270.
        float from = clockwise ? start - sweep : start, to = clockwise ? start : start + sweep;
        Fan(mesh, r, uv0, uv1, color, center, from, to);
    }

    /// <summary>
    /// Without the corners as extra points, a triangle spanning one would cut straight across it.
    /// On a square filled from 180 to 270 degrees about its centre, the corner at 225 splits the
    /// fan into two triangles.
    /// </summary>
    private static void Fan(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color32 color, Vector2 center, float from, float to)
    {
        // Boundary points: the two ends of the sweep and every rectangle corner strictly inside it.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = from;
        Span<Vector2> corners = [new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, r.YMax), new(r.XMin, r.YMin)];
        Span<float> cornerAngles = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - center;
            // A corner lying on the centre has no direction; NaN marks it so that the loop below
            // skips it.
            float a = d.LengthSquared() < 1e-8f ? float.NaN : MathF.Atan2(d.Y, d.X) * Rotations.RadiansToDegrees;
            // Bring the corner's angle into [from, from + 360).
            if (!float.IsNaN(a))
            {
                while (a < from)
                    a += 360;
                while (a >= from + 360)
                    a -= 360;
            }

            cornerAngles[i] = a;
        }

        cornerAngles.Sort();
        foreach (float a in cornerAngles)
        {
            if (!float.IsNaN(a) && a > from && a < to)
                angles[n++] = a;
        }

        angles[n++] = to;
        UIVertex c = Vertex(r, uv0, uv1, center, color);
        for (int i = 0; i + 1 < n; i++)
        {
            UIVertex p = Vertex(r, uv0, uv1, Boundary(r, center, angles[i]), color);
            UIVertex q = Vertex(r, uv0, uv1, Boundary(r, center, angles[i + 1]), color);
            mesh.AddTriangle(c, p, q);
        }
    }

    /// <summary>
    /// Finds where a ray from the centre leaves the rectangle: the nearer of the vertical and
    /// horizontal sides it faces.
    /// </summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Rotations.DegreesToRadians;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // A nearly vertical ray gets infinity here, so ty decides. With the centre on the left or
        // right side, rounding noise in d.X could otherwise give a distance of 0 and collapse the
        // point onto the centre.
        float tx = d.X > 1e-6f ? (r.XMax - c.X) / d.X : d.X < -1e-6f ? (r.XMin - c.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (r.YMax - c.Y) / d.Y : d.Y < -1e-6f ? (r.YMin - c.Y) / d.Y : float.PositiveInfinity;
        Vector2 p = c + d * MathF.Min(tx, ty);
        return Vector2.Clamp(p, r.Min, r.Max);
    }

    /// <summary>
    /// Maps a position in the full rectangle to its texture coordinate, so a partial fill reveals
    /// the sprite instead of squeezing it.
    /// </summary>
    private static UIVertex Vertex(Rect r, Vector2 uv0, Vector2 uv1, Vector2 p, Color32 color)
    {
        float fx = (p.X - r.XMin) / r.Width, fy = (p.Y - r.YMin) / r.Height;
        return new UIVertex(p, new Vector2(uv0.X + (uv1.X - uv0.X) * fx, uv1.Y + (uv0.Y - uv1.Y) * fy), color);
    }

    private static void AddPart(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color32 color, float x0, float y0, float x1, float y1)
    {
        UIVertex a = Vertex(r, uv0, uv1, new Vector2(x0, y0), color), b = Vertex(r, uv0, uv1, new Vector2(x1, y1), color);
        // AddRect takes the top-left and bottom-right texture corners, while a and b are
        // bottom-left and top-right, so their coordinates are crossed.
        mesh.AddRect(x0, y0, x1, y1, new Vector2(a.Uv.X, b.Uv.Y), new Vector2(b.Uv.X, a.Uv.Y), color);
    }
}
