/*
 * Repeats object creation, handle leaks and error raising often enough to show leaks, stack drift
 * or crashes that a single call would hide. The leak test takes a snapshot of the environment's
 * counters, does the work, forces collection on both sides and expects the same snapshot. The
 * error tests raise exceptions from host calls while other threads allocate, or with collection
 * forced around calls. The last theory repeats successful and failing scripts and checks the stack
 * height after each round.
 */
using System.Runtime.CompilerServices;
using Kelo.Sample;

namespace Kelo.Lua.Tests.Binding;

using Interop = Kelo.Lua.Interop;

/// <summary>Long runs that make the rare paths (collection, finalizers, error raising) happen many times.</summary>
public class StressTests
{
    /// <summary>
    /// Record equality compares all the counts in one assertion, and a failure prints both
    /// snapshots.
    /// </summary>
    private sealed record Counts(int Objects, int Identity, int Weak, int Refs, int Registry, int Queued);

    private static Counts Measure(LuaEnv env) => new(env.HostObjectCount, env.IdentityCacheCount, env.CountWeakCacheEntries(),
        env.LiveReferenceCount, env.CountRegistryValues(), env.QueuedReferenceCount);

    /// <summary>
    /// Objects on one side can be held by the other, so one pass may not free a whole chain. Each
    /// round runs the .NET finalizers, then Tick, then the Lua collector, so what one round
    /// releases can be collected in the next.
    /// </summary>
    private static void CollectEverything(LuaEnv env)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
            env.CollectGarbage();
        }
    }

    [Fact]
    public void A_million_host_objects_and_leaked_handles_leave_nothing_behind()
    {
        using var env = ExportEnv.Create();
        using var keep = (LuaFunc)env.DoString("return function(o) kept = o end")[0]!;
        env.DoString("local u = Kelo.Sample.Unit()");   // the type's metatable is made once, on first use
        // The baseline is taken after the type's first use and a full collection, so lasting
        // one-time setup is not counted as a leak.
        CollectEverything(env);
        var before = Measure(env);

        // 1. A million objects made in Lua and dropped at once.
        env.DoString("for i = 1, 1000000 do local u = Kelo.Sample.Unit(); u.Hp = i end");
        // 2. Objects pushed from the host, some twice (one userdata each), and handles leaked without Dispose.
        var probe = PushAndLeak(env, keep);
        // Shows that the work did leave host objects behind; without it the equal snapshots below
        // could pass with nothing exercised.
        Assert.True(env.HostObjectCount > 0);

        // The global still holds the probe unit, so it must be cleared before collection can free
        // it.
        env.DoString("kept = nil");
        CollectEverything(env);
        Assert.Equal(before, Measure(env));
        Assert.False(probe.TryGetTarget(out _), "an object dropped by Lua is no longer kept alive");
    }

    /// <summary>
    /// Kept out of line so that the local unit lives only in this method's frame. If it were
    /// inlined, the caller's frame could keep the probe alive during the collections and fail the
    /// test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Unit> PushAndLeak(LuaEnv env, LuaFunc keep)
    {
        var unit = new Unit("probe");
        keep.Invoke(unit);
        keep.Invoke(unit);
        // Self pushes the same unit again from the host, so the comparison checks that it maps to
        // the value already stored in kept.
        Assert.Equal(true, env.DoString("return kept == kept:Self()")[0]);
        using var make = (LuaFunc)env.DoString("return function(o) return { o }, function() return o end end")[0]!;
        // Each call returns a table and a closure that both hold the new unit, and both handles
        // are dropped undisposed: 100,000 handles left to their finalizers.
        for (int i = 0; i < 50_000; i++) make.Call(new Unit());
        return new WeakReference<Unit>(unit);
    }

    [Fact]
    public void Errors_are_raised_by_the_native_trampoline_where_there_is_one()
    {
        // The native path is expected on 64-bit x86 Linux alone; elsewhere the flag must be false.
        bool expected = OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64;
        Assert.Equal(expected, Interop.HostCallbacks.RaisesOutsideManagedCode);
    }

    [Fact]
    public void A_million_errors_raised_from_host_calls_while_other_threads_allocate()
    {
        using var env = ExportEnv.Create();
        using var stop = new CancellationTokenSource();
        // Four tasks allocate arrays of 1024 to 2047 bytes without pause, so .NET collections are
        // likely to hit while errors are being raised.
        var noise = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            long sum = 0;
            while (!stop.IsCancellationRequested) sum += new byte[1024 + (int)(sum & 1023)].Length;
            return sum;
        })).ToArray();
        try
        {
            int top = env.StackTop;
            // Counts only failures that carry the expected message, so a lost or garbled error
            // lowers the total. Every 1000th pass also steps the Lua collector.
            var r = env.DoString(@"
                local throw, failed = Kelo.Sample.Tools.Throw, 0
                for i = 1, 1000000 do
                    local ok, message = pcall(throw, 'e')
                    if not ok and message:find('InvalidOperationException: e', 1, true) then failed = failed + 1 end
                    if i % 1000 == 0 then collectgarbage('step') end
                end
                return failed");
            Assert.Equal(1000000L, r[0]);
            Assert.Equal(top, env.StackTop);
        }
        finally
        {
            // Cancelling comes before the wait because the tasks loop until then; finally makes
            // them stop even when an assertion fails.
            stop.Cancel();
            Task.WaitAll(noise);
        }
    }

    [Fact]
    public void Errors_and_calls_survive_a_full_collection_after_every_call()
    {
        using var env = ExportEnv.Create(new LuaEnvOptions { CollectAfterEachCall = true, FullLuaCollectBeforeEachCall = true });
        int top = env.StackTop;
        // A pass counts only if the throw was caught, the unit kept its own name and the callback
        // returned i + 1, so one value lost to a collection leaves n below 2000.
        var r = env.DoString(@"
            local n = 0
            for i = 1, 2000 do
                local ok = pcall(Kelo.Sample.Tools.Throw, 'x')
                local u = Kelo.Sample.Unit('u' .. i)
                if not ok and u.Name == 'u' .. i and Kelo.Sample.Tools.CallBack(function(a, b) return a + b end, i, 1) == i + 1 then n = n + 1 end
            end
            return n");
        Assert.Equal(2000L, r[0]);
        // The same error without pcall leaves through DoString, which exercises unwinding to the
        // host as well as to Lua.
        for (int i = 0; i < 200; i++)
            Assert.Throws<LuaScriptException>(() => env.DoString("Kelo.Sample.Tools.Throw('host side')"));
        Assert.Equal(top, env.StackTop);
    }

    public static TheoryData<string> CallKinds => new()
    {
        "return Kelo.Sample.Tools.Add(1, 2)",
        "return Kelo.Sample.Tools.Add('x', 2)",
        "return Kelo.Sample.Tools.Pick({})",
        "return Kelo.Sample.Unit('a'):Describe()",
        "local u = Kelo.Sample.Unit(); u.X = 'bad'",
        "local u = Kelo.Sample.Unit(); return u.Nope",
        "return Kelo.Sample.Tools.TryParse('3', 1)",
        "return Kelo.Sample.Tools.CallBack(function() error('in callback') end, 1, 2)",
        "return Kelo.Sample.Tools.CallBack(function() return 'no number' end, 1, 2)",
        "return require('no.such.module')",
        "error('plain')",
        "return (",
    };

    [Theory]
    [MemberData(nameof(CallKinds))]
    public void The_stack_is_balanced_after_every_kind_of_call(string code)
    {
        using var env = ExportEnv.Create();
        LuaFunc? f = null;
        // The script with a syntax error fails here and leaves f null. The loop then skips Call
        // for it and repeats the compile failure through DoString.
        try { f = env.Load(code, "kind"); } catch (LuaScriptException) { }
        // Taken after Load, so the loop measures only what the calls themselves leave on the
        // stack.
        int top = env.StackTop;
        for (int i = 0; i < 100; i++)
        {
            try { f?.Call(); } catch (LuaScriptException) { }
            try { env.DoString(code); } catch (LuaScriptException) { }
            Assert.Equal(top, env.StackTop);
        }
        f?.Dispose();
    }
}
