/*
 * Checks the geometry that ImageMeshes builds for filled and sliced images, largely by measuring
 * the finished mesh. A test has a UIMesh filled, then passes it to Area for the covered surface or
 * to Covers for a single point. Both helpers walk quads four vertices at a time and triangles
 * three at a time, since a mesh may hold either. Y grows upwards here, and a quad's vertex 0 is
 * its top-left corner and vertex 2 its bottom-right.
 */
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

public sealed class ImageMeshTests
{
    /// <summary>
    /// Used for the linear fills: the full area is 200 × 100 = 20000, so a fill of 0.25 has to
    /// measure 5000.
    /// </summary>
    private static readonly Rect Box = new(10, 20, 200, 100);

    private static float Area(UIMesh mesh)
    {
        float area = 0;
        ReadOnlySpan<UIVertex> q = mesh.QuadVertices;
        // Vertices 0 and 2 are opposite corners, so they give width and height: (0, 12) and (8, 0)
        // make 8 × 12 = 96. The result is signed and depends on that corner order.
        for (int i = 0; i < q.Length; i += 4)
            area += (q[i + 2].Position.X - q[i].Position.X) * (q[i].Position.Y - q[i + 2].Position.Y);
        ReadOnlySpan<UIVertex> t = mesh.TriangleVertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector2 a = t[i].Position, b = t[i + 1].Position, c = t[i + 2].Position;
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // either winding count as positive.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }

        return area;
    }

    private static bool Covers(UIMesh mesh, Vector2 p)
    {
        ReadOnlySpan<UIVertex> q = mesh.QuadVertices;
        for (int i = 0; i < q.Length; i += 4)
        {
            // The comparisons are strict, so a point exactly on an edge is not covered. Probes
            // should lie well inside or outside a shape.
            if (p.X > q[i].Position.X && p.X < q[i + 2].Position.X && p.Y < q[i].Position.Y && p.Y > q[i + 2].Position.Y)
                return true;
        }

        ReadOnlySpan<UIVertex> t = mesh.TriangleVertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // A point is inside a triangle when it lies on the same side of the three edges.
            // Accepting all positive or all negative makes the winding irrelevant.
            float d1 = Side(p, t[i].Position, t[i + 1].Position), d2 = Side(p, t[i + 1].Position, t[i + 2].Position), d3 = Side(p, t[i + 2].Position, t[i].Position);
            if ((d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0))
                return true;
        }

        return false;
    }

    /// <summary>
    /// The sign tells on which side of the line through a and b the point p lies; zero means on the
    /// line.
    /// </summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    public static TheoryData<FillMethod, int, float, bool> Fills()
    {
        var data = new TheoryData<FillMethod, int, float, bool>();
        foreach (FillMethod m in Enum.GetValues<FillMethod>())
        {
            // Linear fills have two origins to start from, radial ones four.
            foreach (int origin in m is FillMethod.Horizontal or FillMethod.Vertical ? new[] { 0, 1 } : new[] { 0, 1, 2, 3 })
            {
                foreach (float amount in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f })
                {
                    data.Add(m, origin, amount, true);
                    // Direction matters to radial fills alone, so linear ones get one row per
                    // amount. The comparison relies on the radial members having the higher enum
                    // values.
                    if (m >= FillMethod.Radial90)
                        data.Add(m, origin, amount, false);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledAreaGrowsWithTheFillAmount(FillMethod method, int origin, float amount, bool clockwise)
    {
        // Radial fills are checked on a square, where half the sweep is exactly half the area.
        Rect box = method is FillMethod.Horizontal or FillMethod.Vertical ? Box : new Rect(10, 20, 100, 100);
        float full = box.Width * box.Height;
        // Starts from a fresh mesh on each call, so the areas of two fills never add up in one
        // mesh.
        float Filled(float a, bool cw)
        {
            var mesh = new UIMesh();
            ImageMeshes.Filled(mesh, box, Vector2.Zero, Vector2.One, Color32.White, method, origin, a, cw);
            return Area(mesh);
        }

        float area = Filled(amount, clockwise);
        if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0 or 0.5f or 1)
            Assert.Equal(amount * full, area, 1);
        // The part one way and the rest the other way from the same origin tile the rectangle.
        Assert.Equal(full, area + Filled(1 - amount, !clockwise), 1);
        // A slightly larger fill may not cover less. The amount is capped at 1, and 0.01 of slack
        // absorbs float rounding.
        Assert.True(Filled(MathF.Min(1, amount + 0.05f), clockwise) >= area - 0.01f);
    }

    /// <summary>
    /// Probe angles are degrees counter-clockwise from the right. A fill of 0.2 sweeps 72°, and the
    /// covered probes sit in the middle of that sweep: from the bottom (270°) clockwise it spans
    /// 270° to 198°, with 234° halfway. The uncovered ones mirror this on the other side of the
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(0, true, 234, true)]    // from the bottom, clockwise: towards the left first
    [InlineData(0, true, 306, false)]
    [InlineData(0, false, 306, true)]   // counter-clockwise: towards the right first
    [InlineData(2, true, 54, true)]     // from the top, clockwise: top-right first
    [InlineData(1, true, -36, true)]    // from the right, clockwise: bottom-right first
    [InlineData(1, true, 36, false)]
    [InlineData(3, false, 216, true)]   // from the left, counter-clockwise: bottom-left first
    public void RadialFillStartsAtItsOriginAndTurnsItsWay(int origin, bool clockwise, float probeDegrees, bool covered)
    {
        var mesh = new UIMesh();
        var r = new Rect(0, 0, 100, 100);
        ImageMeshes.Filled(mesh, r, Vector2.Zero, Vector2.One, Color32.White, FillMethod.Radial360, origin, 0.2f, clockwise);
        float a = probeDegrees * MathF.PI / 180;
        // A radius of 30 around the centre (50, 50) keeps the probe inside the 100 × 100 square
        // and off the centre, where the slices meet.
        var probe = new Vector2(50 + 30 * MathF.Cos(a), 50 + 30 * MathF.Sin(a));
        Assert.Equal(covered, Covers(mesh, probe));
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var texture = new Texture2D("panel", new TextureId(1), 64, 64);
        var sprite = new Sprite("panel", texture, new Rect(0, 0, 64, 64), new Vector4(8, 12, 8, 12));
        var mesh = new UIMesh();
        ImageMeshes.Sliced(mesh, new Rect(0, 0, 300, 100), sprite, Color32.White, fillCenter: true);
        Assert.Equal(9, mesh.QuadCount);
        ReadOnlySpan<UIVertex> q = mesh.QuadVertices;
        // Bottom-left corner slice: 8 × 12 pixels, sampling the texture's bottom-left 8 × 12.
        Assert.Equal(new Vector2(0, 12), q[0].Position);
        Assert.Equal(new Vector2(8, 0), q[2].Position);
        // V runs downwards while Y runs upwards: the image's bottom edge samples v = 1, and the
        // top of the 12-pixel border samples (64 - 12) / 64.
        Assert.Equal(new Vector2(0, 52f / 64), q[0].Uv);
        Assert.Equal(new Vector2(8f / 64, 1), q[2].Uv);
        Assert.Equal(300 * 100, Area(mesh), 2);

        // Area sums whatever the mesh holds, so the first image has to go before the second is
        // measured. The borders ask for 8 + 8 = 16 pixels of a width of 10.
        mesh.Clear();
        ImageMeshes.Sliced(mesh, new Rect(0, 0, 10, 100), sprite, Color32.White, fillCenter: true);
        // Narrower than both borders: the borders shrink to fit and the image still covers exactly its rectangle.
        Assert.Equal(10 * 100, Area(mesh), 1);
    }
}
