/*
 * Drives EventBus from the outside. Records come from the static ReferencePool, are queued with
 * Fire or sent at once with FireNow, and Update hands the queued ones to the handlers subscribed
 * under the record's id. The record types that hold data reset it to -1 in Clear, so a test that
 * kept a record and reads -1 knows it went back to the pool. Each test builds its own bus, but the
 * pool is shared between them. Tests with failing handlers open a log capture first, because those
 * errors arrive in the log and not as exceptions from Update.
 */
using Kelo.Framework.Events;
using Kelo.Framework.Logging;
using Kelo.Framework.References;

namespace Kelo.Framework.Tests;

public class EventBusTests
{
    private sealed class NumberEventArgs : GameEventArgs
    {
        /// <summary>
        /// Handlers are subscribed under this number and the bus matches it with the record's Id,
        /// so both must come from the same value. A type's hash code can differ between runs, so
        /// compare it within one process only.
        /// </summary>
        public static readonly int EventId = typeof(NumberEventArgs).GetHashCode();

        public override int Id => EventId;

        /// <summary>
        /// The default -1 lies outside the values the tests fill in, where 0 is a real thread and
        /// number. That is how a cleared record can be told from a filled one.
        /// </summary>
        public int Thread { get; set; } = -1;
        public int Number { get; set; } = -1;
        /// <summary>
        /// Takes a pooled record and overwrites both values. Once the record is fired the bus
        /// returns it to the pool, so a caller must not release it again.
        /// </summary>
        public static NumberEventArgs Create(int thread, int number)
        {
            var e = ReferencePool.Acquire<NumberEventArgs>();
            e.Thread = thread;
            e.Number = number;
            return e;
        }

        /// <summary>
        /// Runs when the record is returned to the pool. A property left out here would carry its
        /// old value into the next Acquire.
        /// </summary>
        public override void Clear()
        {
            Thread = -1;
            Number = -1;
        }
    }

    // Its own record type, so the pool figures of the stress test are not shared with the other tests.
    private sealed class StressEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(StressEventArgs).GetHashCode();

        public override int Id => EventId;

        public int Thread { get; set; } = -1;
        public int Number { get; set; } = -1;

        public override void Clear()
        {
            Thread = -1;
            Number = -1;
        }
    }

    /// <summary>
    /// Has no data to reset. It supplies a second id, to show that ids differ between types and
    /// that its handlers stay silent for number events.
    /// </summary>
    private sealed class OtherEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(OtherEventArgs).GetHashCode();

        public override int Id => EventId;

        public override void Clear()
        {
        }
    }

    [Fact]
    public void EventIdIsTheHashCodeOfTheRecordTypeAndStaysTheSameForEveryRecord()
    {
        Assert.Equal(typeof(NumberEventArgs).GetHashCode(), new NumberEventArgs().Id);
        Assert.Equal(new NumberEventArgs().Id, ReferencePool.Acquire<NumberEventArgs>().Id);
        // Handlers are found by id alone, so equal ids would mix the handlers of two record types.
        Assert.NotEqual(NumberEventArgs.EventId, OtherEventArgs.EventId);
    }

    [Fact]
    public void EightThreadsFiringTenThousandEventsEachAreDeliveredOnceAtTheFirstUpdateAfterTheirFire()
    {
        const int threads = 8;
        const int perThread = 10_000;
        const int total = threads * perThread;
        var bus = new EventBus();
        var mainThread = Environment.CurrentManagedThreadId;
        // The arrays hold one slot per event. Workers write the two fire arrays, one worker per
        // slot, and the handler writes the two delivery arrays.
        var deliveries = new int[total];
        var deliveredInUpdate = new int[total];
        var updatesBeforeFire = new int[total];
        var updatesAfterFire = new int[total];
        // Counts updates begun. Only the main thread raises it, just before it calls Update, so
        // inside a handler it is the number of the running update, starting at 1.
        var updatesStarted = 0;
        var offMainThread = 0;
        bus.Subscribe(StressEventArgs.EventId, (_, args) =>
        {
            var e = (StressEventArgs)args;
            // Gives thread and number a unique slot: thread 2 with number 5 lands in 2 * 10,000 +
            // 5 = 20,005.
            var index = e.Thread * perThread + e.Number;
            // Counted here and asserted at the end, because an exception thrown in a handler is
            // logged by the bus and would not fail the test.
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                Interlocked.Increment(ref offMainThread);
            }

            // An increment, not a flag, so that a lost event shows as 0 and a repeated one as 2.
            deliveries[index]++;
            deliveredInUpdate[index] = updatesStarted;
        });

        // ToArray makes the threads once. Without it, every pass over the query would build new
        // threads, and Start, IsAlive and Join would act on different ones.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var n = 0; n < perThread; n++)
            {
                var index = t * perThread + n;
                var e = ReferencePool.Acquire<StressEventArgs>();
                e.Thread = t;
                e.Number = n;
                // The counter is read on both sides of Fire, which brackets the updates that may
                // deliver this event.
                updatesBeforeFire[index] = Volatile.Read(ref updatesStarted);
                bus.Fire(this, e);
                // From here on the main thread may have delivered and cleared the record, so only
                // the local index is used and not the record's own values.
                updatesAfterFire[index] = Volatile.Read(ref updatesStarted);
            }
        })).ToArray();

        foreach (var worker in workers)
        {
            worker.Start();
        }

        // The main thread keeps running frames while the workers fire, as the game does.
        while (workers.Any(worker => worker.IsAlive))
        {
            Interlocked.Increment(ref updatesStarted);
            bus.Update();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        // A worker may fire its last events after the loop's final update has taken the queue, so
        // one more update is needed to drain it.
        Interlocked.Increment(ref updatesStarted);
        bus.Update();

        Assert.Equal(0, offMainThread);
        // For an event with 4 read before and after Fire, update 4 may still have been running, so
        // 4 and 5 are both accepted. An event fired before the first update reads 0, and Math.Max
        // lifts the lower bound to 1 because no delivery can happen in update 0.
        for (var i = 0; i < total; i++)
        {
            Assert.Equal(1, deliveries[i]);
            // Not in an update that ended before the fire began, and no later than the first update begun after it returned.
            Assert.InRange(deliveredInUpdate[i], Math.Max(1, updatesBeforeFire[i]), updatesAfterFire[i] + 1);
        }

        Assert.Equal(0, bus.Count);
        var info = ReferencePool.GetInfo(typeof(StressEventArgs));
        Assert.Equal(0, info.UsingCount);
        Assert.Equal(total, info.AcquireCount);
        Assert.Equal(total, info.ReleaseCount);
        // With nothing in use, the records created and not removed must all be lying idle in the
        // pool.
        Assert.Equal(info.AddCount - info.RemoveCount, info.UnusedCount);
    }

    [Fact]
    public void QueuedFireNeverRunsAHandlerBeforeTheNextUpdate()
    {
        var bus = new EventBus();
        var delivered = new List<int>();
        bus.Subscribe(NumberEventArgs.EventId, (_, e) => delivered.Add(((NumberEventArgs)e).Number));

        bus.Fire(null, NumberEventArgs.Create(0, 7));
        bus.Fire(null, NumberEventArgs.Create(0, 8));
        Assert.Empty(delivered);
        Assert.Equal(2, bus.Count);

        bus.Update();
        Assert.Equal(new[] { 7, 8 }, delivered);
        Assert.Equal(0, bus.Count);
    }

    [Fact]
    public void AnEventFiredByAHandlerWaitsForTheNextFrame()
    {
        var bus = new EventBus();
        var delivered = new List<int>();
        bus.Subscribe(NumberEventArgs.EventId, (_, e) =>
        {
            var number = ((NumberEventArgs)e).Number;
            delivered.Add(number);
            // Only number 1 fires again; without this condition each delivery would queue another
            // event for the frame after it.
            if (number == 1)
            {
                bus.Fire(null, NumberEventArgs.Create(0, 2));
            }
        });
        bus.Fire(null, NumberEventArgs.Create(0, 1));

        bus.Update();
        Assert.Equal(new[] { 1 }, delivered);

        // The event queued during the first update is still waiting, so a handler that fires its
        // own event type can't keep a single Update running forever.
        bus.Update();
        Assert.Equal(new[] { 1, 2 }, delivered);
    }

    [Fact]
    public void HandlersSeeTheSenderAndTheFilledRecordAndTheRecordIsClearedAfterwards()
    {
        var bus = new EventBus();
        var sender = new object();
        object? seenSender = null;
        var seenNumber = 0;
        bus.Subscribe(NumberEventArgs.EventId, (s, e) =>
        {
            // The handler copies what it needs, since the record is cleared once delivery is over.
            seenSender = s;
            seenNumber = ((NumberEventArgs)e).Number;
        });
        var record = NumberEventArgs.Create(3, 7);

        bus.Fire(sender, record);
        bus.Update();

        Assert.Same(sender, seenSender);
        Assert.Equal(7, seenNumber);
        // Looking at a returned record works here only because nothing acquires another
        // NumberEventArgs in between.
        Assert.Equal(-1, record.Number);
    }

    [Fact]
    public void FireNowDeliversAtOnceAndReturnsTheRecord()
    {
        var bus = new EventBus();
        var delivered = 0;
        bus.Subscribe(NumberEventArgs.EventId, (_, _) => delivered++);
        var record = NumberEventArgs.Create(0, 5);

        bus.FireNow(null, record);

        Assert.Equal(1, delivered);
        Assert.Equal(-1, record.Number);
        // The pool refuses a second release, which proves that FireNow has already made the first.
        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(record));
    }

    [Fact]
    public void OnlyHandlersOfTheEventsIdAreCalledInSubscriptionOrder()
    {
        var bus = new EventBus();
        var calls = new List<string>();
        bus.Subscribe(NumberEventArgs.EventId, (_, _) => calls.Add("first"));
        bus.Subscribe(NumberEventArgs.EventId, (_, _) => calls.Add("second"));
        bus.Subscribe(OtherEventArgs.EventId, (_, _) => calls.Add("other"));

        bus.Fire(null, NumberEventArgs.Create(0, 1));
        bus.Update();

        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void SubscribeUnsubscribeAndTheirRefusals()
    {
        var bus = new EventBus();
        // Kept in a variable because Check, the repeated Subscribe and Unsubscribe must all
        // receive the same delegate; a second lambda with the same body would count as another
        // handler.
        EventHandler<GameEventArgs> handler = (_, _) => { };

        bus.Subscribe(NumberEventArgs.EventId, handler);
        Assert.True(bus.Check(NumberEventArgs.EventId, handler));
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe(NumberEventArgs.EventId, handler));
        Assert.Throws<ArgumentNullException>(() => bus.Subscribe(NumberEventArgs.EventId, null!));
        Assert.Throws<ArgumentNullException>(() => bus.Fire(null, null!));

        Assert.True(bus.Unsubscribe(NumberEventArgs.EventId, handler));
        // Removing an absent handler gives false, whereas adding one twice throws.
        Assert.False(bus.Unsubscribe(NumberEventArgs.EventId, handler));
        Assert.Equal(0, bus.HandlerCount(NumberEventArgs.EventId));
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOtherHandlersAndEventsStillRun()
    {
        using var capture = Log.BeginCapture();
        var bus = new EventBus();
        var delivered = new List<int>();
        // Subscribed first on purpose: the second handler gets its numbers only if delivery goes
        // on after the throw.
        bus.Subscribe(NumberEventArgs.EventId, (_, _) => throw new InvalidOperationException("handler broke"));
        bus.Subscribe(NumberEventArgs.EventId, (_, e) => delivered.Add(((NumberEventArgs)e).Number));
        var first = NumberEventArgs.Create(0, 1);

        bus.Fire(null, first);
        bus.Fire(null, NumberEventArgs.Create(0, 2));
        bus.Update();

        Assert.Equal(new[] { 1, 2 }, delivered);
        // One failing handler and two events make two errors.
        Assert.Equal(2, capture.MessagesAt(LogLevel.Error).Count(m => m.Contains("handler broke", StringComparison.Ordinal)));
        Assert.Equal(-1, first.Number);
    }

    [Fact]
    public void AHandlerRunningTheBusUpdateIsRefusedAndTheRestIsStillDelivered()
    {
        using var capture = Log.BeginCapture();
        var bus = new EventBus();
        var delivered = new List<int>();
        bus.Subscribe(NumberEventArgs.EventId, (_, e) =>
        {
            delivered.Add(((NumberEventArgs)e).Number);
            // The nested call throws inside the handler, so the bus treats it like any other
            // handler failure: one logged error per event, with the number already added to the
            // list.
            bus.Update();
        });
        bus.Fire(null, NumberEventArgs.Create(0, 1));
        bus.Fire(null, NumberEventArgs.Create(0, 2));

        bus.Update();

        Assert.Equal(new[] { 1, 2 }, delivered);
        Assert.Equal(2, capture.MessagesAt(LogLevel.Error).Count(m => m.Contains("already delivering", StringComparison.Ordinal)));
    }

    [Fact]
    public void ShutdownReturnsQueuedRecordsToThePoolWithoutDeliveringThem()
    {
        var bus = new EventBus();
        var delivered = 0;
        bus.Subscribe(NumberEventArgs.EventId, (_, _) => delivered++);
        var record = NumberEventArgs.Create(0, 9);
        bus.Fire(null, record);

        bus.Shutdown();
        bus.Update();

        Assert.Equal(0, delivered);
        // The handlers are dropped too, so a delivery count of 0 would not prove that the queue
        // was emptied. The cleared record does.
        Assert.Equal(-1, record.Number);
        Assert.Equal(0, bus.HandlerCount(NumberEventArgs.EventId));
    }
}
