/*
 * Checks what EngineObject.Instantiate copies, which references it redirects and when the copy's
 * hooks run. Tests build a small tree in a TestWorld, clone it, and compare the copy with the
 * source or read the hook order from a journal. The journal is set as the ambient one in the
 * constructor, so recorders on sources and copies write to the same list. Linked and PlaceProbe
 * are helper components that expose reference mapping and the placement seen at Awake.
 */
using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class CloneTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly TestWorld _t = new();

    public CloneTests()
    {
        // Must be set before a test adds a recorder, because AddComponent on an active object runs
        // Awake at once.
        Recorder.AmbientJournal = _journal;
    }

    public void Dispose() => Recorder.AmbientJournal = null;

    public sealed class Linked : Component
    {
        /// <summary>
        /// Target is pointed inside the cloned tree and Outside beyond it, so one clone shows both
        /// outcomes: the first is redirected to the copy, the second is kept.
        /// </summary>
        public Transform? Target;
        public GameObject? Outside;
        public List<Transform> Items = new();
        public int Value;

        /// <summary>
        /// Builds a new list from the original's items, passing each through the map. Without the
        /// new list, the copy could not satisfy the test that its Items is a different object
        /// holding the copied child.
        /// </summary>
        protected internal override void OnCloned(Component original, CloneMap map)
        {
            Items = ((Linked)original).Items.Select(map.Resolve).ToList();
        }
    }

    [Fact]
    public void A_clone_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        GameObject outside = _t.Create("outside");
        GameObject root = _t.Create("root");
        root.Layer = 5;
        root.IsStatic = true;
        GameObject child = _t.Create("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Switched off so the test also shows that a child's own active flag is carried over and
        // that Find still reaches an inactive child.
        child.SetActive(false);
        var linked = root.AddComponent<Linked>();
        linked.Target = child.Transform;
        linked.Outside = outside;
        linked.Items.Add(child.Transform);
        linked.Value = 42;

        GameObject copy = EngineObject.Instantiate(root);

        Assert.NotSame(root, copy);
        Assert.Equal("root", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.True(copy.IsStatic);
        Transform copiedChild = copy.Transform.Find("child")!;
        Assert.NotSame(child.Transform, copiedChild);
        Assert.False(copiedChild.GameObject.ActiveSelf);
        VectorAssert.Near(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        var copiedLinked = copy.GetComponent<Linked>()!;
        Assert.NotSame(linked, copiedLinked);
        Assert.Same(copiedChild, copiedLinked.Target);
        Assert.Same(outside, copiedLinked.Outside);
        Assert.Same(copiedChild, Assert.Single(copiedLinked.Items));
        Assert.NotSame(linked.Items, copiedLinked.Items);
        Assert.Equal(42, copiedLinked.Value);
        Assert.Same(copy, copiedLinked.GameObject);
    }

    [Fact]
    public void A_clone_awakens_after_its_whole_tree_exists_and_starts_next_frame()
    {
        GameObject root = _t.Create("root");
        GameObject child = _t.Create("kid");
        child.Transform.SetParent(root.Transform);
        root.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        _t.Step();
        // Drops the originals' Awake, OnEnable and first frame, leaving only what the clone
        // causes.
        _journal.Clear();

        var parent = _t.Create("holder");
        GameObject copy = EngineObject.Instantiate(root, parent.Transform);
        // Each component gets Awake and OnEnable as a pair, parent before child. The copies keep
        // the source names, so the prefixes are the same as the originals'.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "kid.Awake", "kid.OnEnable" }, _journal);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        _journal.Clear();
        _t.World.UpdateComponents();
        // The originals started in the earlier Step, so the two Start lines belong to the copies.
        // The Update lines come from the originals first and then the copies. LateUpdate is absent
        // because only UpdateComponents is called.
        Assert.Equal(new[] { "root.Start", "kid.Start", "root.Update", "kid.Update", "root.Update", "kid.Update" }, _journal);
    }

    [Fact]
    public void A_clone_under_an_inactive_parent_stays_asleep_until_activated()
    {
        GameObject original = _t.Create("o");
        original.AddComponent<Recorder>();
        GameObject holder = _t.Create("holder");
        holder.SetActive(false);
        // Removes the original's own Awake and OnEnable, so an empty journal after cloning proves
        // that the copy stayed silent.
        _journal.Clear();

        GameObject copy = EngineObject.Instantiate(original, holder.Transform);
        Assert.Empty(_journal);
        Assert.False(copy.ActiveInHierarchy);

        holder.SetActive(true);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable" }, _journal);
    }

    [Fact]
    public void A_rect_tree_clone_keeps_its_layout_values()
    {
        var canvas = (RectTransform)_t.Create("canvas", typeof(RectTransform)).Transform;
        canvas.SizeDelta = new Vector2(400, 200);
        var item = (RectTransform)_t.Create("item", typeof(RectTransform)).Transform;
        item.SetParent(canvas, false);
        item.AnchorMin = Vector2.Zero;
        item.AnchorMax = new Vector2(1, 0);
        item.SizeDelta = new Vector2(-20, 30);
        item.AnchoredPosition = new Vector2(0, 15);

        // The copy goes under the same canvas with the same layout values, so its Rect and world
        // position must equal the item's.
        GameObject copy = EngineObject.Instantiate(item.GameObject, canvas, false);

        var rect = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(item.Rect, rect.Rect);
        VectorAssert.Near(item.Position, rect.Position);
        Assert.Equal(2, canvas.ChildCount);
    }

    [Fact]
    public void Cloning_a_component_returns_the_matching_component_of_the_copy()
    {
        GameObject go = _t.Create("x");
        go.AddComponent<Recorder>();
        var second = go.AddComponent<Linked>();
        // Linked is added after a Recorder, so the returned component has to be matched to the
        // source component, not just taken from the front of the object.
        second.Value = 7;

        Linked copy = EngineObject.Instantiate(second);

        Assert.NotSame(second, copy);
        Assert.Equal(7, copy.Value);
        Assert.NotSame(go, copy.GameObject);
    }

    public sealed class PlaceProbe : Component
    {
        public Vector3 PositionAtAwake;

        /// <summary>
        /// Stores the position seen at Awake, which a check made after Instantiate returns could
        /// not tell apart from a later move.
        /// </summary>
        protected internal override void Awake() => PositionAtAwake = Transform.Position;
    }

    [Fact]
    public void Instantiate_at_a_world_position_and_rotation_is_placed_before_it_awakens()
    {
        GameObject go = _t.Create("x");
        go.AddComponent<PlaceProbe>();
        GameObject holder = _t.Create("holder");
        // The offset separates world from local placement: if (4, 5, 6) were taken as local, the
        // copy would end up at x = 104.
        holder.Transform.Position = new Vector3(100, 0, 0);
        Quaternion rotation = Rotations.FromEuler(0, 90, 0);

        GameObject copy = EngineObject.Instantiate(go, new Vector3(4, 5, 6), rotation, holder.Transform);

        VectorAssert.Near(new Vector3(4, 5, 6), copy.Transform.Position);
        VectorAssert.SameRotation(rotation, copy.Transform.Rotation);
        VectorAssert.Near(new Vector3(4, 5, 6), copy.GetComponent<PlaceProbe>()!.PositionAtAwake);
        Assert.True(copy.ActiveSelf);
    }
}
