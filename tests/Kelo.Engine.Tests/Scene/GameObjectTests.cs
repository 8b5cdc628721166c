/*
 * Covers component lookup, refused operations, destruction and re-parenting on single game objects
 * and small trees. Each test creates its objects through a TestWorld of its own and checks results
 * directly or through a Recorder's journal. The nested component types exist to be searched for or
 * refused. Destruction is deferred, so tests that need its result run a Step, DestroyPending or
 * DestroyAll first.
 */
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class GameObjectTests
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Empty on purpose: it lets lookups by interface be tested apart from lookups by class.
    /// </summary>
    public interface IMarker
    {
    }

    public sealed class Marked : Component, IMarker
    {
    }

    public sealed class Plain : Component
    {
    }

    public abstract class AbstractPart : Component
    {
    }

    /// <summary>
    /// Its only constructor needs an argument, so AddComponent cannot build it from the type alone.
    /// </summary>
    public sealed class NoDefaultConstructor : Component
    {
        public NoDefaultConstructor(int value)
        {
            _ = value;
        }
    }

    [Fact]
    public void Components_are_found_by_class_or_interface_in_the_order_added()
    {
        GameObject go = _t.Create("x", typeof(Plain), typeof(Marked), typeof(Plain));
        Assert.IsType<Plain>(go.GetComponent<Plain>());
        Assert.IsType<Marked>(go.GetComponent<IMarker>());
        Assert.Equal(2, go.GetComponents<Plain>().Length);
        // Four, not three, because the object's own Transform counts as a component.
        Assert.Equal(4, go.GetComponents<Component>().Length);
        Assert.Same(go.Transform, go.GetComponent<Transform>());
        Assert.Same(go.GetComponent<Marked>(), go.GetComponent(typeof(IMarker)));
        Assert.Null(go.GetComponent<RectTransform>());
    }

    /// <summary>
    /// With inactive objects skipped, "under-off" disappears along with "off", although only "off"
    /// was switched off itself.
    /// </summary>
    public static TheoryData<bool, string[]> ChildSearches => new()
    {
        { false, new[] { "root", "a" } },
        { true, new[] { "root", "a", "off", "under-off" } },
    };

    [Theory]
    [MemberData(nameof(ChildSearches))]
    public void Components_in_children_are_found_depth_first_skipping_inactive_unless_asked(bool includeInactive, string[] expected)
    {
        GameObject root = _t.Create("root", typeof(Marked));
        GameObject a = _t.Create("a", typeof(Marked));
        GameObject off = _t.Create("off", typeof(Marked));
        GameObject underOff = _t.Create("under-off", typeof(Marked));
        a.Transform.SetParent(root.Transform);
        off.Transform.SetParent(root.Transform);
        underOff.Transform.SetParent(off.Transform);
        off.SetActive(false);

        Assert.Equal(expected, root.GetComponentsInChildren<IMarker>(includeInactive).Select(m => ((Component)m).Name));
        // The filter applies to the starting object too: searching from "off" without inactive
        // objects finds nothing, not even its own component.
        Assert.Equal(includeInactive ? "off" : null, off.GetComponentInChildren<Marked>(includeInactive)?.Name);
        GameObject bare = _t.Create("bare");
        bare.Transform.SetParent(a.Transform);
        // The bare object has no Marked, so the search climbs to its parent "a"; a type found
        // nowhere on the way up gives null.
        Assert.Same(a.GetComponent<Marked>(), bare.GetComponentInParent<Marked>());
        Assert.Null(bare.GetComponentInParent<Plain>());
    }

    [Fact]
    public void Bad_component_types_and_layers_are_refused_with_clear_errors()
    {
        GameObject go = _t.Create("x");
        // Three separate reasons for refusal follow: not a component, abstract, and no
        // parameterless constructor.
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(AbstractPart)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(NoDefaultConstructor)));
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        // The Transform cannot be disabled or destroyed separately from its object.
        Assert.Throws<InvalidOperationException>(() => go.Transform.Enabled = false);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.Transform));
    }

    [Fact]
    public void A_destroyed_object_refuses_new_components_and_a_place_in_the_tree()
    {
        GameObject go = _t.Create("x");
        EngineObject.Destroy(go);
        Assert.True(go.IsDestroyPending);
        // Destroy has only marked the object so far, so adding a component still works; the same
        // call throws once DestroyPending has run.
        go.AddComponent<Plain>();
        _t.World.DestroyPending();
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Plain>());
        Assert.Throws<InvalidOperationException>(() => go.Transform.SetParent(_t.Create("p").Transform));
        // Unlike SetParent, this does not throw on a destroyed object, and the index stays at -1.
        go.Transform.SetSiblingIndex(0);
        Assert.Equal(-1, go.Transform.GetSiblingIndex());
        // The one root is "p": it was created as the argument of the SetParent call before that
        // call threw.
        Assert.Equal(1, _t.World.RootCount);
    }

    [Fact]
    public void Destroy_of_null_or_twice_is_harmless()
    {
        GameObject go = _t.Create("x");
        EngineObject.Destroy(null);
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        _t.Step();
        // The earlier pair repeats the request while it is pending; this one repeats it after the
        // object is gone.
        EngineObject.Destroy(go);
        _t.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroy_all_runs_every_destroy_hook_now()
    {
        var journal = new List<string>();
        var r = _t.Create("x").AddComponent<Recorder>();
        // The journal is attached after AddComponent has run Awake and OnEnable, so those two are
        // missing from the expected list.
        r.Journal = journal;
        _t.World.DestroyAll();
        Assert.Equal(new[] { "x.OnDisable", "x.OnDestroy" }, journal);
        Assert.Equal(0, _t.World.RootCount);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        var journal = new List<string>();
        GameObject off = _t.Create("off");
        off.SetActive(false);
        GameObject go = _t.Create("x");
        go.AddComponent<Recorder>().Journal = journal;

        go.Transform.SetParent(off.Transform);
        Assert.False(go.ActiveInHierarchy);
        go.Transform.SetParent(null);
        // Moving to the root makes the object active again because its own flag was never changed;
        // only the parent held it inactive.
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(new[] { "x.OnDisable", "x.OnEnable" }, journal);
    }
}
