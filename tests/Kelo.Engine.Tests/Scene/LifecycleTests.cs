/*
 * Pins down when the world calls each component hook, from Awake to OnDestroy, and how activation,
 * enabling and destruction change that. Tests attach Recorder components, advance a TestWorld by
 * whole frames or single phases, and compare the shared journal with an exact sequence. The
 * constructor makes that journal ambient before a recorder exists, so hooks fired inside
 * AddComponent are caught. Many tests clear it after the setup so that only the behaviour under
 * test remains.
 */
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly TestWorld _t = new();

    public LifecycleTests()
    {
        Recorder.AmbientJournal = _journal;
    }

    /// <summary>
    /// Detaches the list, so recorders without their own journal no longer write to it.
    /// </summary>
    public void Dispose() => Recorder.AmbientJournal = null;

    [Fact]
    public void Component_life_runs_in_order_across_frames()
    {
        GameObject go = _t.Create("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);

        _t.Step();
        _t.Step();
        EngineObject.Destroy(go);
        // Destroy only queues the object. The next Step still gives it a full Update and
        // LateUpdate, and then OnDisable and OnDestroy at the end of the frame.
        Assert.False(r.IsDestroyed);
        _t.Step();

        Assert.Equal(
            new[]
            {
                "a.Awake", "a.OnEnable",
                "a.Start", "a.Update", "a.LateUpdate",
                "a.Update", "a.LateUpdate",
                "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
            },
            _journal);
        Assert.True(go.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Equal(0, _t.World.RootCount);
        Assert.Equal(0, _t.World.UpdatingComponentCount);
    }

    [Fact]
    public void Components_added_during_a_frame_start_in_the_next_frame()
    {
        GameObject host = _t.Create("host");
        var spawner = host.AddComponent<Recorder>();
        bool spawned = false;
        spawner.OnUpdateAction = _ =>
        {
            // The action runs on each Update, so the flag limits it to one spawn; otherwise the
            // second frame would create another object.
            if (!spawned)
            {
                spawned = true;
                new GameObject("late", _t.World).AddComponent<Recorder>();
            }
        };

        _t.Step();
        // The new component awakens at once, in the middle of the host's Update, but gets no
        // Start, Update or LateUpdate in this frame.
        Assert.Equal(new[] { "host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate" }, _journal);

        _journal.Clear();
        _t.Step();
        // The late Start comes even before the host's Update, since pending starts run ahead of
        // all updates.
        Assert.Equal(new[] { "late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate" }, _journal);
    }

    [Fact]
    public void Every_start_of_a_frame_comes_before_any_update_and_order_follows_execution_order()
    {
        // Created first on purpose: "a" must still run first because EarlyRecorder has execution
        // order -100, which shows that creation order does not decide here.
        _t.Create("b").AddComponent<Recorder>();
        _t.Create("a").AddComponent<EarlyRecorder>();
        _journal.Clear();

        _t.World.UpdateComponents();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, _journal);
    }

    [Fact]
    public void New_game_object_inside_a_phase_lands_in_the_running_world()
    {
        GameObject? made = null;
        var r = _t.Create("host").AddComponent<Recorder>();
        // The constructor gets no world, so it must take the one that is current while the phase
        // runs. The assignment happens only once, however often Update is called.
        r.OnUpdateAction = _ => made ??= new GameObject("ambient");
        Assert.Null(World.Current);

        _t.Step();

        Assert.NotNull(made);
        Assert.Same(_t.World, made!.World);
        // The current world is null again after the frame, so it is set only for the duration of
        // the phases.
        Assert.Null(World.Current);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_it_without_a_second_awake_or_start()
    {
        GameObject parent = _t.Create("p");
        GameObject child = _t.Create("c");
        child.Transform.SetParent(parent.Transform, false);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        // Lets both components start first, so a Start after reactivation would show up as an
        // extra line.
        _t.Step();
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the effective state follows the parent; the child's own flag stays on, which is why
        // reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        // A frame spent inactive must add nothing to the journal.
        _t.Step();
        parent.SetActive(true);
        _t.Step();

        Assert.Equal(
            new[] { "p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" },
            _journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_awakens_when_the_object_first_becomes_active()
    {
        GameObject go = _t.Create("x");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        _t.Step();
        Assert.Empty(_journal);

        go.SetActive(true);
        _t.Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, _journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_start_or_update_until_enabled()
    {
        var r = _t.Create("x").AddComponent<Recorder>();
        // The component was enabled when added, so Awake and OnEnable have already run and this
        // adds OnDisable. Start is held back until the component is enabled again.
        r.Enabled = false;
        _t.Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable" }, _journal);

        _journal.Clear();
        r.Enabled = true;
        _t.Step();
        Assert.Equal(new[] { "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, _journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        GameObject go = _t.Create("x");
        var first = go.AddComponent<Recorder>();
        // Both recorders sit on the same object and would otherwise write the same "x" prefix.
        first.Label = "first";
        var second = go.AddComponent<Recorder>();
        second.Label = "second";
        _t.Step();
        _journal.Clear();

        // The first component still takes part in the coming frame and is removed at its end, so
        // only the second appears in the frame after that.
        EngineObject.Destroy(first);
        _t.Step();
        _t.Step();

        Assert.Equal(
            new[] { "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate", "first.OnDisable", "first.OnDestroy", "second.Update", "second.LateUpdate" },
            _journal);
        Assert.Same(second, go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_destructions_asked_in_on_destroy_happen_in_the_same_phase()
    {
        GameObject parent = _t.Create("p");
        GameObject child = _t.Create("c");
        GameObject other = _t.Create("o");
        child.Transform.SetParent(parent.Transform);
        // Asks for another destruction while one is already being carried out.
        parent.AddComponent<Recorder>().OnDestroyAction = _ => EngineObject.Destroy(other);
        child.AddComponent<Recorder>();
        other.AddComponent<Recorder>();
        _t.Step();
        _journal.Clear();

        EngineObject.Destroy(parent);
        _t.World.DestroyPending();

        // The whole subtree is disabled before any of it gets OnDestroy. The object queued from
        // the hook is then handled within the same DestroyPending call, with no further frame
        // needed.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy", "o.OnDisable", "o.OnDestroy" }, _journal);
        Assert.True(child.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Equal(0, _t.World.RootCount);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        GameObject go = _t.Create("x");
        // Two steps of 0.25 add up to exactly 0.5, so reaching the delay is enough; it need not be
        // exceeded.
        EngineObject.Destroy(go, 0.5f);
        _t.Step(0.25);
        Assert.False(go.IsDestroyed);
        _t.Step(0.25);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Application_notices_reach_every_live_component_including_disabled_ones()
    {
        var a = _t.Create("a").AddComponent<Recorder>();
        var b = _t.Create("b").AddComponent<Recorder>();
        b.Enabled = false;
        _t.Step();
        _journal.Clear();

        _t.World.NotifyApplicationFocus(false);
        _t.World.NotifyApplicationPause(true);
        _t.World.NotifyApplicationQuit();
        // The second call must leave no trace: the expected journal holds one Quit line per
        // component.
        _t.World.NotifyApplicationQuit();

        Assert.Equal(new[] { "a.Focus(False)", "b.Focus(False)", "a.Pause(True)", "b.Pause(True)", "a.Quit", "b.Quit" }, _journal);
        Assert.False(_t.World.HasFocus);
        Assert.True(_t.World.IsPaused);
    }

    [Fact]
    public void Creating_without_a_world_on_a_thread_without_one_is_a_clear_error()
    {
        // Clears the current world first, so the parameterless-world constructor has nothing to
        // fall back on.
        World.Current = null;
        var ex = Assert.Throws<InvalidOperationException>(() => new GameObject("orphan"));
        // The message must name the property, so the caller can see what was not set.
        Assert.Contains("World.Current", ex.Message);
    }
}
