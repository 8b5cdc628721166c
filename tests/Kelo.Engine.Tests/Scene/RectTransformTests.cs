/*
 * Checks how rect layout values turn into rectangles and positions, and back again. Canvas makes a
 * parentless rect and Child hangs rects under it; a test then sets anchors, pivot and size delta
 * and reads the rect, local position or world corners. A centred 800 x 600 parent spans -400 to
 * 400 across and -300 to 300 up, the frame for most expected numbers here.
 */
using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class RectTransformTests
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Without a parent there is no anchor box to stretch against, so the size delta is the whole
    /// size.
    /// </summary>
    private RectTransform Canvas(float width, float height)
    {
        var canvas = (RectTransform)_t.Create("canvas", typeof(RectTransform)).Transform;
        canvas.SizeDelta = new Vector2(width, height);
        return canvas;
    }

    /// <summary>
    /// Passing false leaves the new rect's layout values alone; true would rewrite them to hold its
    /// world place.
    /// </summary>
    private RectTransform Child(RectTransform parent, string name = "child")
    {
        var rect = (RectTransform)_t.Create(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, false);
        return rect;
    }

    /// <summary>
    /// Size is the anchor span plus the size delta; local position is the pivot's point within the
    /// anchor box plus the anchored position. In the last row the anchors span 800 x 0 along the
    /// top edge, so the size is 800 x 80, and (0, 300) plus (0, -10) gives (0, 290). The rect is
    /// relative to its own pivot, here on the top edge, so it runs from -80 to 0.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position (parent 800 x 600, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-400, -300, 800, 600), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(-390, -280, 780, 560), Vector2.Zero },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(-390, -280) },
        { Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 50), new Rect(-100, -50, 100, 50), new(400, 300) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 80), new Rect(-400, -80, 800, 80), new(0, 290) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_child_is_laid_out_against_its_parent_rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        RectTransform child = Child(Canvas(800, 600));
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        Assert.Equal(expectedRect, child.Rect);
        VectorAssert.Near(new Vector3(expectedLocal, 0), child.LocalPosition);
    }

    [Fact]
    public void Resizing_the_root_re_lays_every_descendant()
    {
        RectTransform canvas = Canvas(800, 600);
        RectTransform panel = Child(canvas, "panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = new Vector2(-100, -100);
        RectTransform corner = Child(panel, "corner");
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(20, 20);
        // The panel is 700 x 500 here, so its top right corner is at (350, 250). Reading the
        // position before the resize means a value kept from this read would show up as stale
        // below.
        VectorAssert.Near(new Vector3(350, 250, 0), corner.Position);

        canvas.SizeDelta = new Vector2(1920, 1080);

        Assert.Equal(new Rect(-910, -490, 1820, 980), panel.Rect);
        VectorAssert.Near(new Vector3(910, 490, 0), corner.Position);
        Span<Vector3> corners = stackalloc Vector3[4];
        corner.GetWorldCorners(corners);
        // Corner 0 is bottom left and corner 2 top right; the pivot is the top right, so the
        // 20-unit square reaches back to (890, 470).
        VectorAssert.Near(new Vector3(890, 470, 0), corners[0]);
        VectorAssert.Near(new Vector3(910, 490, 0), corners[2]);
    }

    [Fact]
    public void Setting_a_local_position_writes_the_anchored_position_back()
    {
        RectTransform child = Child(Canvas(800, 600));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // The anchors sit at the parent's bottom left, (-400, -300), so this point is (100, 100)
        // away from them. Z has no anchor and passes straight through.
        child.LocalPosition = new Vector3(-300, -200, 5);
        VectorAssert.Near(new Vector2(100, 100), child.AnchoredPosition);
        Assert.Equal(5f, child.AnchoredPosition3D.Z);
    }

    [Fact]
    public void World_corners_follow_the_root_placement_and_scale()
    {
        RectTransform canvas = Canvas(200, 100);
        canvas.Position = new Vector3(100, 50, 0);
        canvas.LocalScale = new Vector3(2, 2, 1);
        var corners = canvas.GetWorldCorners();
        // Half the size times the scale is 200 x 100 around (100, 50). The order is bottom left,
        // top left, top right, bottom right.
        VectorAssert.Near(new Vector3(-100, -50, 0), corners[0]);
        VectorAssert.Near(new Vector3(-100, 150, 0), corners[1]);
        VectorAssert.Near(new Vector3(300, 150, 0), corners[2]);
        VectorAssert.Near(new Vector3(300, -50, 0), corners[3]);
    }

    [Fact]
    public void Offsets_set_insets_from_stretched_anchors()
    {
        RectTransform child = Child(Canvas(800, 600));
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Offsets move the edges in from the anchor box: left -390, bottom -280, right 370, top
        // 260. The centre of that box is (-10, -10).
        Assert.Equal(new Rect(-380, -270, 760, 540), child.Rect);
        VectorAssert.Near(new Vector3(-10, -10, 0), child.LocalPosition);
    }

    [Fact]
    public void Size_with_current_anchors_sets_the_whole_size()
    {
        RectTransform child = Child(Canvas(800, 600));
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(0.5f, 1);
        // The anchors span 400 x 600, so a size of 300 x 100 takes a size delta of (-100, -500).
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 100);
        Assert.Equal(300f, child.Rect.Width);
        Assert.Equal(100f, child.Rect.Height);
    }

    [Fact]
    public void Adding_a_rect_transform_converts_the_plain_one_and_keeps_the_tree()
    {
        GameObject go = _t.Create("x");
        GameObject child = _t.Create("child");
        child.Transform.SetParent(go.Transform);
        go.Transform.Position = new Vector3(1, 2, 3);

        RectTransform rect = go.AddComponent<RectTransform>();

        // The rect must replace the old transform wherever that was referred to: on the object, as
        // the child's parent and in the world's root list.
        Assert.Same(rect, go.Transform);
        Assert.Same(rect, go.GetComponent<Transform>());
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(1, rect.ChildCount);
        VectorAssert.Near(new Vector3(1, 2, 3), rect.Position);
        Assert.Same(rect, _t.World.GetRoot(0));
        Assert.Same(rect, go.AddComponent<RectTransform>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_a_rect_between_parents_keeps_either_its_place_or_its_layout(bool worldPositionStays)
    {
        RectTransform canvas = Canvas(800, 600);
        RectTransform left = Child(canvas, "left");
        left.AnchorMin = Vector2.Zero;
        left.AnchorMax = new Vector2(0.5f, 1);
        left.SizeDelta = Vector2.Zero;
        RectTransform right = Child(canvas, "right");
        right.AnchorMin = new Vector2(0.5f, 0);
        right.AnchorMax = Vector2.One;
        right.SizeDelta = Vector2.Zero;
        RectTransform item = Child(left, "item");
        item.AnchorMin = item.AnchorMax = Vector2.One;
        item.AnchoredPosition = new Vector2(-10, -10);
        // Left's top right corner is at (0, 300), so this is (-10, 290).
        Vector3 placeBefore = item.Position;

        item.SetParent(right, worldPositionStays);

        if (worldPositionStays)
        {
            VectorAssert.Near(placeBefore, item.Position);
            // Right's top right corner is at (400, 300), so staying at (-10, 290) takes an offset
            // of (-410, -10).
            VectorAssert.Near(new Vector2(-410, -10), item.AnchoredPosition);
        }
        else
        {
            VectorAssert.Near(new Vector2(-10, -10), item.AnchoredPosition);
            VectorAssert.Near(new Vector3(390, 290, 0), item.Position);
        }
    }
}
