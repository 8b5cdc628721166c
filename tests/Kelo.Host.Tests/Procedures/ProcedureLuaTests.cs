/*
 * Boots a game from small Lua scripts and checks when the Lua procedure calls the script functions
 * ClientInit, ClientEnter, ClientUpdate, ClientLeave and ClientDestroy. Scripts append to a global
 * table named calls, and Calls joins that table into one string, so a test compares order and
 * arguments at once. BootToPreload has to run before Calls, because it writes the line that
 * creates the table. It stops at the preload procedure, and the next frame enters the Lua
 * procedure.
 */
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Procedures;

/// <summary>
/// The tests work on the static Game, so they share one xUnit collection, whose tests do not run in
/// parallel.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ProcedureLuaTests : IDisposable
{
    /// <summary>
    /// Answers inside StartPing with an empty address, so the splash does not wait and two frames
    /// are enough to reach preload.
    /// </summary>
    private const string Ping = "return { StartPing = function(cb) cb('') end }";

    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>Boots with <paramref name="main"/> as "kelo_lua.main" and runs up to the preload procedure.</summary>
    private void BootToPreload(string main)
    {
        // The test's own text joins the same Lua chunk as the prefix, so its functions can use the
        // local log, while calls is global because Calls reads it from another chunk.
        _boot.WriteTemplates()
            .WriteScript("netconfig.init", "")
            .WriteScript("netconfig.pingtcp", Ping)
            .WriteScript("kelo_lua.main", "calls = {} local function log(s) calls[#calls + 1] = s end\n" + main);
        _boot.Boot();
        _boot.Frames(2);
        // Stops here if the boot took another path, since the frame counts in the tests start from
        // preload.
        Assert.IsType<ProcedurePreload>(Game.Procedure!.CurrentProcedure);
    }

    /// <summary>
    /// Gives an empty string when nothing was logged, because table.concat of an empty table is "".
    /// </summary>
    private string Calls() => (string)Game.Lua!.DoString("return table.concat(calls, ',')")!;

    [Fact]
    public void Enter_update_leave_and_destroy_reach_the_four_globals_with_their_arguments()
    {
        // select('#', procedure, fsm) is 2 even when both are nil, so the two saved globals carry
        // the real check on what was passed. ClientDestroy counts its varargs, so its 0 does mean
        // no arguments.
        BootToPreload("""
            function ClientInit() log('init') end
            function ClientEnter(procedure, fsm) log('enter:' .. select('#', procedure, fsm)) the_procedure = procedure the_state = fsm.CurrentStateName end
            function ClientUpdate(fsm, dt, realDt) log('update:' .. string.format('%.2f', realDt)) end
            function ClientLeave(fsm, isShutdown) log('leave:' .. tostring(isShutdown)) end
            function ClientDestroy(...) log('destroy:' .. select('#', ...)) end
            """);
        Assert.Equal("init", Calls());

        _boot.Frame(); // preload hands over: "ClientEnter", but no "ClientUpdate" in this frame
        Assert.Equal("init,enter:2", Calls());
        Assert.IsType<ProcedureLua>(Game.Lua!.Env!.Globals["the_procedure"]);
        Assert.Equal(typeof(ProcedureLua).FullName, Game.Lua.Env.Globals["the_state"]);

        _boot.Frame(0.25);
        Assert.Equal("init,enter:2,update:0.25", Calls());

        // Shutdown leaves the current state first, with isShutdown true, and destroys it
        // afterwards.
        Game.Procedure!.Manager.Shutdown();
        Assert.Equal("init,enter:2,update:0.25,leave:true,destroy:0", Calls());
    }

    [Fact]
    public void A_ClientEnter_defined_later_is_found_when_a_script_re_enters_the_procedure()
    {
        // The first update defines ClientEnter and re-enters the procedure. Later updates find it
        // defined and log only "update".
        BootToPreload("""
            function ClientUpdate(fsm, dt, realDt)
              log('update')
              if not ClientEnter then
                function ClientEnter(procedure, fsm) log('enter') the_fsm = fsm end
                Kelo.Game.Procedure.CurrentProcedure:ChangeLuaState(fsm)
                log('update returns')
              end
            end
            """);
        _boot.Frame(); // to the Lua procedure: no "ClientEnter" yet
        Assert.Equal("", Calls());

        // ChangeLuaState enters at once, nested in the running update, so "enter" comes before
        // "update returns".
        _boot.Frame();
        Assert.Equal("update,enter,update returns", Calls());

        // The handles are kept from that enter: a redefinition changes nothing.
        Game.Lua!.DoString("function ClientEnter() log('other enter') end");
        _boot.Frame();
        // This time the change comes from outside an update, with the fsm saved by the first
        // enter. The log gains "enter" and not "other enter", so the earlier function was the one
        // called.
        Assert.IsNotType<string>(Game.Lua.DoString("Kelo.Game.Procedure.CurrentProcedure:ChangeLuaState(the_fsm)"));
        Assert.Equal("update,enter,update returns,update,enter", Calls());
    }

    [Fact]
    public void A_Lua_error_in_ClientUpdate_is_logged_with_its_traceback_and_the_frames_go_on()
    {
        // log runs before the check, so #calls is 2 in the second update: that one fails, and the
        // third shows that updates continue.
        BootToPreload("""
            function ClientUpdate(fsm, dt, realDt)
              log('update')
              if #calls == 2 then error('update failed on purpose') end
            end
            """);
        _boot.Frame();
        // The capture starts after the boot, so Assert.Single counts only errors from the three
        // updates.
        using var log = Log.BeginCapture();

        _boot.Frames(3);

        Assert.Equal("update,update,update", Calls());
        var error = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("update failed on purpose", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.IsType<ProcedureLua>(Game.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void A_Lua_error_in_ClientInit_is_logged_and_the_game_still_reaches_the_Lua_procedure()
    {
        // ClientInit runs during the boot, so the capture has to start before it.
        using var log = Log.BeginCapture();
        BootToPreload("""
            function ClientInit() error('init failed on purpose') end
            function ClientUpdate() log('update') end
            """);

        // The first frame enters the Lua procedure and the second brings the one expected update.
        _boot.Frames(2);

        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("init failed on purpose", StringComparison.Ordinal)
            && m.Contains("stack traceback", StringComparison.Ordinal));
        Assert.IsType<ProcedureLua>(Game.Procedure!.CurrentProcedure);
        Assert.Equal("update", Calls());
    }

    [Fact]
    public void A_missing_main_module_leaves_the_Lua_procedure_running_without_globals()
    {
        // BootToPreload would write kelo_lua.main, so this test writes its scripts itself. Calls
        // cannot be used here, as no script creates the table.
        _boot.WriteTemplates().WriteScript("netconfig.init", "").WriteScript("netconfig.pingtcp", Ping);
        _boot.Boot();

        _boot.Frames(5);

        Assert.IsType<ProcedureLua>(Game.Procedure!.CurrentProcedure);
    }
}
