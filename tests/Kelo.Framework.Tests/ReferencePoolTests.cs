/*
 * Checks the static ReferencePool: reuse after release, refusal of a double release or an
 * unsuitable type, and exclusive ownership under many threads. The pool is shared by the whole
 * process and outlives a test, so the Packet tests compare with values read at their start and
 * hand their records back at the end. The threaded test checks absolute totals instead.
 */
using Kelo.Framework.References;

namespace Kelo.Framework.Tests;

public class ReferencePoolTests
{
    private sealed class Packet : IReference
    {
        public int Value { get; set; } = -1;
        public int ClearCount { get; private set; }

        public void Clear()
        {
            Value = -1;
            ClearCount++;
        }
    }

    /// <summary>
    /// Kept apart from Packet because the pool's totals are read per type: a Packet acquired in
    /// another test would upset the exact counts checked below.
    /// </summary>
    private sealed class ThreadedRecord : IReference
    {
        public void Clear()
        {
        }
    }

    [Fact]
    public void ReleaseClearsTheRecordAndAcquireReusesIt()
    {
        var packet = ReferencePool.Acquire<Packet>();
        packet.Value = 42;
        // Read as a baseline, since the pool may hand out a packet that an earlier test has
        // already had cleared.
        var clearsBefore = packet.ClearCount;

        ReferencePool.Release(packet);
        var again = ReferencePool.Acquire<Packet>();

        Assert.Same(packet, again);
        Assert.Equal(-1, again.Value);
        Assert.Equal(clearsBefore + 1, again.ClearCount);
        ReferencePool.Release(again);
    }

    [Fact]
    public void ReleasingTheSameRecordTwiceIsRefusedAndLeavesOneCopyInThePool()
    {
        var packet = ReferencePool.Acquire<Packet>();
        ReferencePool.Release(packet);

        // If the refused call still stored the packet, the two acquires below would both return it
        // and NotSame would fail.
        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(packet));

        var first = ReferencePool.Acquire<Packet>();
        var second = ReferencePool.Acquire<Packet>();
        Assert.NotSame(first, second);
        ReferencePool.Release(first);
        ReferencePool.Release(second);
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(IReference))]
    [InlineData(typeof(AbstractRecord))]
    public void AcquireByTypeRefusesTypesThatAreNotConcreteRecords(Type type)
    {
        Assert.Throws<ArgumentException>(() => ReferencePool.Acquire(type));
    }

    private abstract class AbstractRecord : IReference
    {
        public abstract void Clear();
    }

    [Fact]
    public void ManyThreadsAcquiringAndReleasingNeverShareARecord()
    {
        const int threads = 8;
        const int rounds = 20_000;
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<ThreadedRecord, int>(ReferenceEqualityComparer.Instance);
        var clashes = 0;
        var workers = Enumerable.Range(0, threads).Select(id => new Thread(() =>
        {
            for (var i = 0; i < rounds; i++)
            {
                var record = ReferencePool.Acquire<ThreadedRecord>();
                // Adding fails only while another thread still has this very record listed, which
                // means two holders at once.
                if (!owners.TryAdd(record, id))
                {
                    Interlocked.Increment(ref clashes);
                }

                // The entry must go before the release. In the other order a second thread could
                // acquire the record, find the stale entry and count a false clash.
                owners.TryRemove(record, out _);
                ReferencePool.Release(record);
            }
        })).ToArray();

        foreach (var worker in workers)
        {
            worker.Start();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        var info = ReferencePool.GetInfo(typeof(ThreadedRecord));
        Assert.Equal(0, clashes);
        Assert.Equal(0, info.UsingCount);
        // 8 threads times 20,000 rounds gives 160,000 on both counters.
        Assert.Equal(threads * rounds, info.AcquireCount);
        Assert.Equal(threads * rounds, info.ReleaseCount);
        // A thread holds at most one record at a time, so 8 records are enough for the whole run.
        Assert.True(info.UnusedCount <= threads);
    }
}
