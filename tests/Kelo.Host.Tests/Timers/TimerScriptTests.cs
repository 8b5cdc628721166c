/*
 * Runs Lua handlers through the exported timer types on a manually driven clock and checks how
 * often they fire and what counts remain. The constructor creates the component, exports the types
 * and publishes the global before a script runs; Frames then moves time forward.
 */
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Lua;

namespace Kelo.Host.Tests.Timers;

/// <summary>Timers scheduled by real Lua scripts through the binding layer.</summary>
public sealed class TimerScriptTests : IDisposable
{
    private readonly World _world = new(new ManualFrameClock());
    private readonly LuaEnv _lua = new();
    private readonly TimerComponent _timer;

    public TimerScriptTests()
    {
        _timer = new GameObject("Timer", _world, typeof(TimerComponent)).GetComponent<TimerComponent>()!;
        _lua.Export(typeof(TimerComponent));
        _lua.Export(typeof(TimerHelper));
        _lua.Globals.Set("Timer", _timer);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Steps 1/60 s per frame, so Frames(120) covers 2 simulated seconds without real waiting.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _world.BeginFrame(1.0 / 60.0);
            _world.RunEnginePhases();
        }
    }

    public static TheoryData<string, int> Handlers => new()
    {
        { "function(sn) fired = fired + 1 end", 1 },
        { "function(sn) fired = fired + 1; return nil end", 1 },
        { "function(sn) fired = fired + 1; return 0 end", 1 },
        { "function(sn) fired = fired + 1; if fired < 4 then return 100 end end", 4 },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void A_script_handler_that_returns_nothing_fires_once(string handler, int expectedFirings)
    {
        // The handler's return value decides the repeat: nothing, nil or 0 ends the timer, while
        // 100 schedules it again. The last case returns 100 after firings 1 to 3 and nothing after
        // the 4th.
        _lua.DoString($"fired = 0; id = Timer:Add(20, 0, {handler})");

        Frames(120);

        Assert.Equal((long)expectedFirings, _lua.Globals.Get<long>("fired"));
        Assert.Equal(0, _timer.mHelper.Count);
    }

    [Fact]
    public void Scripts_cancel_by_id_and_read_the_helper_s_count()
    {
        var results = _lua.DoString("""
            local a = Timer:Add(1000, 0, function() return 0 end)
            local b = Timer:AddUnscaled(1000, 0, function() return 0 end)
            Timer:Delete(a)
            return a, b, Timer.mHelper.Count, Timer.mUnscaledTimeHelper.Count
            """);

        // Both ids are 1 because the two helpers number their timers separately; deleting a
        // empties only mHelper.
        Assert.Equal(new object?[] { 1L, 1L, 0L, 1L }, results);
    }
}
