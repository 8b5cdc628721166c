/*
 * Checks transforms in a world: Euler angles, composition through parents, reparenting, sibling
 * order, name lookup and aiming. Tests build small hierarchies through the shared TestWorld field,
 * change a local or world value and read the other side back. xUnit makes a new instance for each
 * test case, so root counts and name searches see just the objects that case created. Results with
 * rounding error go through VectorAssert, while object identity and counts are compared exactly.
 */
using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class TransformTests
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Yaw of 90 turns forward from +Z to +X, and positive pitch tips it down. Roll turns about
    /// forward itself, so it leaves forward unchanged. In the last row y is -sin 30 = -0.5, and x
    /// and z are both cos 30 times sin 45 = 0.612.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Eulers => new()
    {
        // x, y, z in; expected forward x, y, z
        { 0, 0, 0, 0, 0, 1 },
        { 0, 90, 0, 1, 0, 0 },
        { 0, -90, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },
        { 0, 0, 90, 0, 0, 1 },
        { 30, 45, 0, 0.6123724f, -0.5f, 0.6123724f },
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void Euler_angles_turn_forward_the_documented_way(float x, float y, float z, float fx, float fy, float fz)
    {
        Transform t = _t.Create("a").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        VectorAssert.Near(new Vector3(fx, fy, fz), t.Forward);
    }

    public static TheoryData<float, float, float> EulerRoundTrips => new()
    {
        { 10, 20, 30 },
        { 350, 200, 5 },
        { 80, 270, 180 },
        { 0, 0, 359 },
        { 300, 10, 60 },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Euler_angles_read_back_as_the_same_rotation_in_0_to_360(float x, float y, float z)
    {
        Quaternion q = Rotations.FromEuler(x, y, z);
        Vector3 back = Rotations.ToEuler(q);
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Different angle triples can describe one rotation, so the rotations are compared and not
        // the three numbers.
        VectorAssert.SameRotation(q, Rotations.FromEuler(back));
    }

    [Fact]
    public void Euler_angles_looking_straight_down_keep_the_rotation()
    {
        // At a pitch of 90, yaw and roll turn about the same line, so the angles read back may
        // differ from 30 and 40 while the rotation stays the same. The tolerance is wider than the
        // default for this pose.
        Quaternion q = Rotations.FromEuler(90, 30, 40);
        VectorAssert.SameRotation(q, Rotations.FromEuler(Rotations.ToEuler(q)), 0.05f);
    }

    [Fact]
    public void World_values_compose_through_a_rotated_scaled_parent_and_round_trip()
    {
        Transform parent = _t.Create("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        Transform child = _t.Create("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Parent forward is +X, scaled by 2: the child sits 2 units along +X from the parent.
        VectorAssert.Near(new Vector3(12, 0, 0), child.Position);
        VectorAssert.Near(new Vector3(1, 0, 0), child.Forward);
        VectorAssert.Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); yaw leaves Y alone and the scale of 2
        // halves it.
        VectorAssert.Near(new Vector3(0, 2, 0), child.LocalPosition);

        Vector3 p = new(1.5f, -2f, 3f);
        VectorAssert.Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        VectorAssert.Near(parent.TransformPoint(child.LocalPosition), child.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        Transform a = _t.Create("a").Transform;
        Transform b = _t.Create("b").Transform;
        Transform c = _t.Create("c").Transform;
        b.SetParent(a);
        c.SetParent(b);
        c.LocalPosition = new Vector3(0, 1, 0);
        // Reads the position before the parent moves, so that a cached world value exists and has
        // to be refreshed two levels down.
        VectorAssert.Near(new Vector3(0, 1, 0), c.Position);

        a.Position = new Vector3(5, 0, 0);
        VectorAssert.Near(new Vector3(5, 1, 0), c.Position);
        a.EulerAngles = new Vector3(0, 0, 90);
        // A roll of 90 takes the local offset (0, 1, 0) to (-1, 0, 0), which added to (5, 0, 0)
        // gives (4, 0, 0).
        VectorAssert.Near(new Vector3(4, 0, 0), c.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_placement_only_when_asked(bool worldPositionStays)
    {
        Transform parent = _t.Create("p").Transform;
        parent.Position = new Vector3(3, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The uneven scale and the differing rotations mean that copying world values into local
        // ones would not keep the placement.
        parent.LocalScale = new Vector3(2, 1, 1);
        Transform child = _t.Create("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 45, 0);
        child.LocalScale = new Vector3(4, 4, 4);
        Quaternion rotationBefore = child.Rotation;

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            VectorAssert.Near(new Vector3(1, 2, 3), child.Position);
            VectorAssert.SameRotation(rotationBefore, child.Rotation);
            VectorAssert.Near(new Vector3(4, 4, 4), child.LossyScale);
        }
        else
        {
            VectorAssert.Near(new Vector3(1, 2, 3), child.LocalPosition);
            VectorAssert.Near(new Vector3(4, 4, 4), child.LocalScale);
            // The local point is scaled to (2, 2, 3), turned by the yaw to (3, 2, -2) and moved by
            // the parent's position to (6, 2, -2).
            VectorAssert.Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }

        Assert.Same(parent, child.Parent);
        Assert.Equal(1, parent.ChildCount);
        // A parented transform leaves the world's root list, and detaching it below puts it back,
        // taking the count from 1 to 2.
        Assert.Equal(1, _t.World.RootCount);

        child.SetParent(null, true);
        Assert.Equal(2, _t.World.RootCount);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Parenting_to_self_or_a_descendant_is_refused()
    {
        Transform a = _t.Create("a").Transform;
        Transform b = _t.Create("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The target here belongs to another world, so the refusal covers more than cycles.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(new TestWorld().Create("elsewhere").Transform));
    }

    /// <summary>
    /// Each path segment is matched against direct children, so "b" finds nothing from the root
    /// although it exists deeper. Extra slashes in "/a//b/" are skipped, and a missing segment
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("/a//b/", "b")]
    [InlineData("", "root")]
    [InlineData("a/x", null)]
    [InlineData("b", null)]
    public void Find_follows_a_slash_path_of_child_names(string path, string? expected)
    {
        Transform root = BuildTree();
        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void Find_takes_the_first_child_of_a_name_and_includes_inactive_ones()
    {
        Transform root = BuildTree();
        // This second "a" comes after the first in sibling order, so a correct lookup must still
        // return child 0 once that is inactive.
        Transform second = _t.Create("a").Transform;
        second.SetParent(root);
        root.GetChild(0).GameObject.SetActive(false);

        Assert.Same(root.GetChild(0), root.Find("a"));
        Assert.NotNull(root.Find("a/b/c"));
        // The world search, unlike the transform search, skips objects under an inactive ancestor.
        Assert.Null(_t.World.Find("root/a/b/c"));
    }

    [Fact]
    public void Sibling_index_moves_children_and_clamps()
    {
        Transform root = _t.Create("root").Transform;
        foreach (string name in new[] { "0", "1", "2", "3" })
        {
            _t.Create(name).Transform.SetParent(root);
        }

        // The order runs 0 1 2 3, then 3 0 1 2, then 3 1 2 0. Index 99 clamps to the end, giving 3
        // 1 0 2, and -5 clamps to the front, giving 1 3 0 2.
        root.Find("3")!.SetSiblingIndex(0);
        root.Find("0")!.SetAsLastSibling();
        root.Find("2")!.SetSiblingIndex(99);
        root.Find("1")!.SetSiblingIndex(-5);

        Assert.Equal("1 3 0 2", string.Join(' ', Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name)));
        Assert.Equal(3, root.Find("2")!.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(4));
    }

    [Fact]
    public void World_find_searches_active_objects_by_name_or_root_path()
    {
        BuildTree();
        Assert.Equal("c", _t.World.Find("c")?.Name);
        Assert.Equal("c", _t.World.Find("/root/a/b/c")?.Name);
        // A bare name matches at any depth, but a path has to start at a root object, and "a" is
        // not one.
        Assert.Null(_t.World.Find("a/b/c"));
        _t.World.Find("b")!.SetActive(false);
        // Only b was switched off; c disappears from the search because its parent is inactive.
        Assert.Null(_t.World.Find("c"));
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        Transform t = _t.Create("a").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // The position circles the origin from +X to -Z, and the same 90 degree turn takes forward
        // from +Z to +X.
        VectorAssert.Near(new Vector3(0, 0, -1), t.Position);
        VectorAssert.Near(new Vector3(1, 0, 0), t.Forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        Transform t = _t.Create("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        VectorAssert.Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-9, 1, 1));
        VectorAssert.Near(-Vector3.UnitX, t.Forward);
        VectorAssert.Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void A_zero_scale_parent_does_not_break_inverse_transforms()
    {
        Transform parent = _t.Create("p").Transform;
        parent.LocalScale = new Vector3(0, 1, 1);
        Transform child = _t.Create("c").Transform;
        child.SetParent(parent, false);
        Vector3 local = child.InverseTransformPoint(new Vector3(5, 2, 3));
        // A scale of zero has no inverse, so the X axis yields 0. NaN is checked separately
        // because a comparison with NaN is false, and so Near's distance test would not report it.
        Assert.False(float.IsNaN(local.X) || float.IsNaN(local.Y) || float.IsNaN(local.Z));
        VectorAssert.Near(new Vector3(0, 2, 3), local);
    }

    /// <summary>
    /// Builds the single chain root/a/b/c in this test's world and returns its top.
    /// </summary>
    private Transform BuildTree()
    {
        Transform root = _t.Create("root").Transform;
        Transform a = _t.Create("a").Transform;
        Transform b = _t.Create("b").Transform;
        Transform c = _t.Create("c").Transform;
        a.SetParent(root);
        b.SetParent(a);
        c.SetParent(b);
        return root;
    }
}
