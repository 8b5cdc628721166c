/*
 * Follows a booted game through its splash procedure, where a Lua module pings for a server
 * address and its callback lets the boot go on. BootToSplash writes the build info and scripts,
 * boots and runs two frames; the tests then step further frames and look at the current procedure,
 * the dialog, the log and Lua globals. Its setup text runs in netconfig.init and steers PingModule
 * through ping_sync, ping_after and ping_address. The counters are globals, so they survive a
 * second run of the module, while M.updates starts again from zero.
 */
using Kelo.Framework.Logging;
using Kelo.Framework.Resources;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.Procedures;

[Collection(GameCollection.Name)]
public sealed class ProcedureSplashTests : IDisposable
{
    /// <summary>
    /// The preferred url here differs from the one the scripts report, so a test can tell a
    /// replaced value from a kept one.
    /// </summary>
    private const string BuildInfo = """{"CheckVersionUrl":"http://127.0.0.1:1/","BestCheckVersionUrl":"http://127.0.0.1:2/"}""";

    // The ping module: counts its runs, calls back at once (sync) or from its Update after a number of frames.
    private const string PingModule = """
        pings = (pings or 0) + 1
        local M = { updates = 0 }
        function M.StartPing(cb)
          started = (started or 0) + 1
          if ping_sync then cb(ping_address) return end
          M.cb = cb
        end
        function M.Update(dt, realDt)
          M.updates = M.updates + 1
          ping_updates = (ping_updates or 0) + 1
          last_dt = realDt
          if M.cb and M.updates >= (ping_after or 1) then local cb = M.cb M.cb = nil cb(ping_address) end
        end
        return M
        """;

    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// The game need not be in the splash on return: with ping_sync in editor mode the answer has
    /// already moved it on to preload.
    /// </summary>
    private void BootToSplash(BootOptions options, string setup)
    {
        _boot.WriteTemplates()
            .WriteGameFile("Assets/" + HostBootScene.BuildInfoAsset, BuildInfo)
            .WriteScript("netconfig.init", "inits = (inits or 0) + 1 " + setup)
            .WriteScript("netconfig.pingtcp", PingModule)
            .WriteScript("kelo_lua.main", "function ClientInit() client_init = true end");
        // Both places get the same texts, so a setup means the same in either resource mode.
        if (!options.EditorResourceMode)
        {
            // Outside editor mode the scripts come from the packaged streaming assets.
            _boot.WritePackagedScript("netconfig.init", "inits = (inits or 0) + 1 " + setup)
                .WritePackagedScript("netconfig.pingtcp", PingModule)
                .WritePackagedScript("kelo_lua.main", "function ClientInit() client_init = true end");
        }

        _boot.Boot(options);
        _boot.Frames(2); // launch enters, then hands over to the splash
    }

    /// <summary>
    /// Needs a booted game. Lua integers arrive as long, floats as double, and several results as
    /// an object array, which is why the asserts cast as they do.
    /// </summary>
    private object? Lua(string code) => Game.Lua!.DoString(code);

    [Fact]
    public void A_callback_inside_StartPing_changes_state_during_the_enter()
    {
        // With ping_sync the callback runs before StartPing returns, so the procedure changes
        // while the splash is still being entered.
        BootToSplash(new BootOptions(), "ping_sync = true ping_address = 'http://127.0.0.1:9/'");

        Assert.IsType<ProcedurePreload>(Game.Procedure!.CurrentProcedure);
        Assert.Equal("http://127.0.0.1:9/", Game.GameData!.BuildInfo!.BestCheckVersionUrl);
        Assert.Equal(true, Lua("return client_init"));
        _boot.Frames(3);
        // The module's Update would create this global on its first call, so null, not 0, shows
        // that it was never called.
        Assert.Null(Lua("return ping_updates"));
    }

    [Fact]
    public void Scripts_read_and_change_PingTimeOut_which_the_procedure_never_reads()
    {
        // A ping that answers only at its third update keeps the splash current while the script
        // below looks it up.
        BootToSplash(new BootOptions(), "ping_address = 'http://127.0.0.1:9/' ping_after = 3");
        var splash = Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);

        // 5 and 2.5 are exact in binary, so the float property compares equal to Lua's doubles
        // without a tolerance.
        Assert.Equal(new object?[] { 5.0, 2.5 }, (object?[])Lua("""
            local splash = Kelo.Game.Procedure.CurrentProcedure
            local before = splash.PingTimeOut
            splash.PingTimeOut = 2.5
            return before, splash.PingTimeOut
            """)!);
        Assert.Equal(2.5f, splash.PingTimeOut);
        // The ping's answer still ends the splash: the time-out is the scripts' own.
        _boot.RunUntil(() => Game.Procedure.CurrentProcedure is not ProcedureSplash);
    }

    /// <summary>
    /// The address is pasted in as a Lua expression, so it carries its own quotes. With '' the url
    /// from BuildInfo stays.
    /// </summary>
    [Theory]
    [InlineData("'http://127.0.0.1:9/'", "http://127.0.0.1:9/")]
    [InlineData("''", "http://127.0.0.1:2/")]
    public void The_address_reported_later_becomes_the_preferred_url_unless_it_is_empty(string address, string expected)
    {
        BootToSplash(new BootOptions(), $"ping_address = {address} ping_after = 3");
        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);

        // M.updates reaches 1 and 2 here, still below ping_after = 3, so the callback is held
        // until the next frame.
        _boot.Frames(2);
        Assert.IsType<ProcedureSplash>(Game.Procedure.CurrentProcedure);
        _boot.Frame(0.05);

        Assert.IsType<ProcedurePreload>(Game.Procedure.CurrentProcedure);
        Assert.Equal(expected, Game.GameData!.BuildInfo!.BestCheckVersionUrl);
        // 0.05 has no exact binary form, so it is compared to five decimals.
        Assert.Equal(0.05, (double)Lua("return last_dt")!, 5);
        Assert.Equal(5f, Game.Procedure.GetProcedure<ProcedureSplash>()!.PingTimeOut);
    }

    [Fact]
    public void The_updatable_modes_show_the_retry_dialog_and_a_retry_pings_again()
    {
        // The empty answer comes during the enter, so the dialog is already up when BootToSplash
        // returns.
        BootToSplash(new BootOptions { EditorResourceMode = false, ResourceMode = ResourceMode.Updatable }, "ping_sync = true ping_address = ''");
        var dialog = Game.UI!.GetComponentInChildren<DialogForm>()!;
        Assert.NotNull(dialog);
        Assert.Equal(1, dialog.DialogMode);
        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);
        Assert.Equal((1L, 1L), ((long)Lua("return inits")!, (long)Lua("return started")!));

        // The click only hides the dialog. The new ping comes with the next frame, since its
        // immediate answer would have shown the dialog again at once.
        dialog.OnConfirmButtonClick();
        Assert.False(dialog.GameObject.ActiveSelf);
        _boot.Frame();

        // Both modules ran again and the new table was asked to ping; the dialog is back, as nothing changed.
        Assert.Equal((2L, 2L, 2L), ((long)Lua("return inits")!, (long)Lua("return pings")!, (long)Lua("return started")!));
        Assert.True(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void Package_mode_without_a_resource_list_shows_the_retry_dialog()
    {
        BootToSplash(new BootOptions { EditorResourceMode = false, ResourceMode = ResourceMode.Package }, "ping_sync = true ping_address = ''");

        // The dialog may need some frames and real time to appear, so this polls with a 2 ms sleep
        // per frame. It gives up after 500 rounds, at least one second, and the assert below then
        // fails.
        for (var i = 0; i < 500 && Game.UI!.GetComponentInChildren<DialogForm>() is null; i++)
        {
            Thread.Sleep(2);
            _boot.Frame();
        }

        Assert.NotNull(Game.UI!.GetComponentInChildren<DialogForm>());
        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void A_missing_ping_module_is_logged_and_the_boot_waits_on_the_loading_screen()
    {
        // No scripts are written at all, so BootToSplash, which writes the ping module, cannot be
        // used.
        _boot.WriteTemplates();
        using var log = Log.BeginCapture();
        _boot.Boot();
        _boot.Frames(2);

        // 50 frames of 0.3 s are 15 s of game time, three times the initial PingTimeOut of 5, and
        // the splash still stays.
        _boot.Frames(50, 0.3);

        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);
        Assert.Contains(log.MessagesAt(LogLevel.Warning), m => m.Contains("'netconfig.pingtcp'", StringComparison.Ordinal));
        Assert.True(Game.GameData!.OpenLoadingUI()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_ping_that_never_calls_back_is_logged_once_and_the_frames_go_on()
    {
        // M.updates would have to reach a billion, so the callback is kept and never called.
        BootToSplash(new BootOptions(), "ping_after = 1e9");
        using var log = Log.BeginCapture();

        _boot.Frames(100, 0.3);

        Assert.IsType<ProcedureSplash>(Game.Procedure!.CurrentProcedure);
        // The predicate form allows other warnings but demands exactly one with this text over 30
        // s of game time.
        Assert.Single(log.MessagesAt(LogLevel.Warning), m => m.Contains("have not chosen a server", StringComparison.Ordinal));
        // One update per frame: the frame that entered the splash did not call the module's
        // Update, or this would be 101.
        Assert.Equal(100L, Lua("return ping_updates"));
    }
}
