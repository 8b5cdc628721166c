/*
 * Tests object pools whose entries wrap a target, here a Widget that remembers whether it was
 * destroyed. An entry is registered as in use or idle, handed out by Spawn and given back by
 * Unspawn, which takes the target and not the entry. Idle entries leave a pool through capacity,
 * expiry or ReleaseAllUnused, and the pool then calls the entry's Release hook, which marks the
 * widget. Time passes only through the manager's Update, so the tests set the clock by the seconds
 * they hand in.
 */
using Kelo.Framework.ObjectPools;
using Kelo.Framework.References;

namespace Kelo.Framework.Tests;

public class ObjectPoolTests
{
    private sealed class Widget
    {
        public bool Destroyed { get; set; }
        /// <summary>
        /// Stays null until the entry is released, so "not released" differs from "released outside
        /// a shutdown".
        /// </summary>
        public bool? DestroyedAtShutdown { get; set; }
    }

    private sealed class WidgetObject : ObjectBase
    {
        /// <summary>
        /// The entry itself is a pooled reference, so Initialize has to set its name and target
        /// after each Acquire.
        /// </summary>
        public static WidgetObject Create(Widget target, string name = "")
        {
            var entry = ReferencePool.Acquire<WidgetObject>();
            entry.Initialize(name, target);
            return entry;
        }

        /// <summary>
        /// Called by the pool when it drops the entry. The target is still set at this point, and
        /// the widget keeps the flag for the test to read.
        /// </summary>
        protected internal override void Release(bool isShutdown)
        {
            var widget = (Widget)Target!;
            widget.Destroyed = true;
            widget.DestroyedAtShutdown = isShutdown;
        }
    }

    [Fact]
    public void AnUnspawnedEntryIsSpawnedAgainAndASingleSpawnPoolNeverHandsItOutTwice()
    {
        var manager = new ObjectPoolManager();
        var pool = manager.CreateSingleSpawnObjectPool<WidgetObject>("items", capacity: 4);
        var widget = new Widget();
        // Registered as already in use, so the first Spawn finds nothing to hand out.
        pool.Register(WidgetObject.Create(widget), spawned: true);

        Assert.Null(pool.Spawn());
        pool.Unspawn(widget);
        var again = pool.Spawn();

        Assert.Same(widget, again!.Target);
        Assert.Null(pool.Spawn());
        // A target the pool doesn't know is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => pool.Unspawn(new Widget()));
    }

    [Fact]
    public void AMultiSpawnPoolHandsTheSameEntryToSeveralUsers()
    {
        var pool = new ObjectPoolManager().CreateMultiSpawnObjectPool<WidgetObject>("shared");
        var widget = new Widget();
        pool.Register(WidgetObject.Create(widget, "icon"), spawned: false);

        Assert.Same(widget, pool.Spawn("icon")!.Target);
        // Spawned a second time without an Unspawn in between, which a single-spawn pool would
        // answer with null.
        Assert.Same(widget, pool.Spawn("icon")!.Target);
        Assert.Null(pool.Spawn("other"));
    }

    [Fact]
    public void EntriesAboveCapacityAreReleasedLongestIdleFirstAndDestroyTheirTargets()
    {
        var manager = new ObjectPoolManager();
        var pool = manager.CreateSingleSpawnObjectPool<WidgetObject>("items", capacity: 3);
        var widgets = new[] { new Widget(), new Widget(), new Widget() };
        foreach (var widget in widgets)
        {
            pool.Register(WidgetObject.Create(widget), spawned: true);
        }

        // Widget 1 goes idle at second 0 and widget 0 at second 1, so widget 1 has waited longest
        // although it was registered later. Widget 2 stays in use.
        pool.Unspawn(widgets[1]);
        manager.Update(1f);
        pool.Unspawn(widgets[0]);
        manager.Update(1f);
        // Three entries at capacity 3 are not above it, so being idle alone costs none of them its
        // place.
        Assert.Equal(3, pool.Count);

        // One entry is now too many. Of the two idle ones widget 1 goes, and widget 0 is left for
        // the next Spawn.
        pool.Capacity = 2;
        manager.Update(0.1f);

        Assert.Equal(2, pool.Count);
        Assert.True(widgets[1].Destroyed);
        Assert.False(widgets[0].Destroyed);
        Assert.False(widgets[2].Destroyed);
        Assert.False(pool.Contains(widgets[1]));
        Assert.Same(widgets[0], pool.Spawn()!.Target);
    }

    [Fact]
    public void IdleEntriesExpireByThePoolClockAndLockedOnesStay()
    {
        var manager = new ObjectPoolManager();
        var pool = manager.CreateSingleSpawnObjectPool<WidgetObject>("items", expireTime: 10);
        var idle = new Widget();
        var locked = new Widget();
        pool.Register(WidgetObject.Create(idle), spawned: false);
        var lockedEntry = WidgetObject.Create(locked);
        // Locked before it is registered, so the pool has no moment in which it could expire the
        // entry.
        lockedEntry.Locked = true;
        pool.Register(lockedEntry, spawned: false);

        manager.Update(9f);
        Assert.False(idle.Destroyed);
        // The clock moves from 9 to 10.5 seconds and passes the limit of 10; the locked entry is
        // just as old but stays.
        manager.Update(1.5f);

        Assert.True(idle.Destroyed);
        Assert.False(locked.Destroyed);
    }

    [Fact]
    public void ReleaseAllUnusedAndDestroyingThePoolReleaseTheirEntries()
    {
        var manager = new ObjectPoolManager();
        var pool = manager.CreateSingleSpawnObjectPool<WidgetObject>("items");
        var unused = new Widget();
        var used = new Widget();
        pool.Register(WidgetObject.Create(unused), spawned: false);
        pool.Register(WidgetObject.Create(used), spawned: true);

        pool.ReleaseAllUnused();
        Assert.True(unused.Destroyed);
        Assert.False(used.Destroyed);

        // Destroying the pool releases entries still in use, which ReleaseAllUnused has just
        // spared.
        Assert.True(manager.DestroyObjectPool<WidgetObject>("items"));
        Assert.True(used.Destroyed);
        Assert.False(manager.HasObjectPool<WidgetObject>("items"));
        Assert.False(manager.DestroyObjectPool<WidgetObject>("items"));
    }

    [Fact]
    public void ShutdownReleasesEveryEntryWithTheShutdownFlag()
    {
        var manager = new ObjectPoolManager();
        var widget = new Widget();
        manager.CreateSingleSpawnObjectPool<WidgetObject>("items").Register(WidgetObject.Create(widget), spawned: true);

        manager.Shutdown();

        // The entry was still in use, so shutdown doesn't wait for users to give entries back.
        Assert.True(widget.DestroyedAtShutdown);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void PoolNamesAreUniquePerEntryType()
    {
        var manager = new ObjectPoolManager();
        manager.CreateSingleSpawnObjectPool<WidgetObject>("items");
        // Single-spawn and multi-spawn pools share one set of names per entry type, so the other
        // kind can't take the name either.
        Assert.Throws<InvalidOperationException>(() => manager.CreateMultiSpawnObjectPool<WidgetObject>("items"));
        Assert.NotNull(manager.GetObjectPool<WidgetObject>("items"));
        Assert.Throws<InvalidOperationException>(() =>
        {
            var pool = manager.GetObjectPool<WidgetObject>("items")!;
            var widget = new Widget();
            pool.Register(WidgetObject.Create(widget), false);
            // A new entry around the same widget is refused: Unspawn and Contains look entries up
            // by target, so a target must belong to one entry.
            pool.Register(WidgetObject.Create(widget), false);
        });
    }
}
