/*
 * Exercises the Lua component in a running scene: module loading and its script cache, DoString
 * results, startup, the interval tick, subscriptions and application notices. Tests write script
 * files below the streaming root, run them, and read Lua globals back with later DoString calls,
 * which works because the chunks share one environment. The HostScene constructor already runs a
 * frame, so the registry and the environment are ready when a test body starts. The scene changes
 * static state, so it must be disposed after each test.
 */
using System.Text;
using Kelo.Framework.Logging;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.LuaHost;

[Collection(GameCollection.Name)]
public sealed class LuaComponentTests : IDisposable
{
    private readonly HostScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Takes the module path with slashes, as the file system needs it: "a/b/c" becomes
    /// Lua/a/b/c.dat below the streaming root.
    /// </summary>
    private void Packaged(string module, string source) =>
        _scene.WriteScript(_scene.Streaming, $"Lua/{module}.dat", Encoding.UTF8.GetBytes(source));

    [Fact]
    public void Registry_holds_the_Lua_component_once_the_game_has_started()
    {
        Assert.Same(_scene.Lua, Game.Lua);
        Assert.NotNull(_scene.Lua.Env);
    }

    [Fact]
    public void Dotted_and_slashed_module_paths_share_one_cache_entry()
    {
        // The global counter goes up whenever the chunk runs. Results 1 and 2 show that a cached
        // module is executed again on the next StartLua, so the cache saves the file read, not the
        // result.
        Packaged("a/b/c", "counter = (counter or 0) + 1 return counter");

        Assert.Equal(1L, _scene.Lua.StartLua("a.b.c"));
        Assert.Equal(2L, _scene.Lua.StartLua("a/b/c"));
        Assert.Equal(1, _scene.Lua.CachedScriptCount);
        Assert.NotNull(_scene.Lua.GetScripts("a.b.c"));
    }

    [Fact]
    public void The_cache_wins_over_a_changed_file_until_the_entry_is_removed()
    {
        Packaged("m", "return 'first'");
        Assert.Equal("first", _scene.Lua.StartLua("m"));

        // Overwriting the file does not touch the cache entry, so the old source runs until
        // removeScripts drops it.
        Packaged("m", "return 'second'");
        Assert.Equal("first", _scene.Lua.StartLua("m"));

        _scene.Lua.removeScripts("m");
        Assert.Equal("second", _scene.Lua.StartLua("m"));
    }

    [Fact]
    public void HotReLoad_removes_only_the_exact_slash_key_and_tells_the_scripts()
    {
        Packaged("a/b", "return 1");
        _scene.Lua.StartLua("a.b");
        // HotReLoad calls the global function luahotload with the path as it was given, so the
        // table records both spellings.
        _scene.Lua.DoString("reloaded = {} function luahotload(p) reloaded[#reloaded + 1] = p end");

        // StartLua stored the module under "a/b". HotReLoad does not convert dots, so "a.b"
        // matches no entry and the count stays at 1, yet the script is still told.
        _scene.Lua.HotReLoad("a.b");
        Assert.Equal(1, _scene.Lua.CachedScriptCount);

        _scene.Lua.HotReLoad("a/b");
        Assert.Equal(0, _scene.Lua.CachedScriptCount);
        Assert.Equal("a.b,a/b", _scene.Lua.DoString("return table.concat(reloaded, ',')"));
    }

    [Fact]
    public void Require_goes_through_the_loader_and_keeps_non_utf8_bytes_while_StartLua_replaces_them()
    {
        // Builds the source return { bytes = #'?' } with the single byte 0xFF in place of the
        // question mark. Lua's # counts bytes, so the number shows whether the loader's bytes
        // arrived unchanged (1) or went through a text conversion (3).
        var source = new List<byte>(Encoding.ASCII.GetBytes("return { bytes = #'"));
        source.Add(0xFF);
        source.AddRange(Encoding.ASCII.GetBytes("' }"));
        _scene.WriteScript(_scene.Streaming, "Lua/raw/bytes.dat", source.ToArray());

        Assert.Equal(1L, _scene.Lua.DoString("return require('raw.bytes').bytes"));

        // Drops any entry under the slash key, so that StartLua has to load the module itself.
        _scene.Lua.removeScripts("raw/bytes");
        var viaStartLua = Assert.IsAssignableFrom<Kelo.Lua.LuaTable>(_scene.Lua.StartLua("raw.bytes"));
        using (viaStartLua)
        {
            Assert.Equal(3L, viaStartLua["bytes"]); // U+FFFD is three bytes in UTF-8
        }
    }

    [Fact]
    public void A_missing_module_is_logged_twice_and_yields_nothing()
    {
        using var log = Log.BeginCapture();
        Assert.Null(_scene.Lua.StartLua("no.such.module"));
        // Both messages show the path with slashes although the request used dots, so the
        // conversion comes before the lookup.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "not find no/such/module");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "File not exit:Lua/no/such/module.dat");
    }

    /// <summary>
    /// A single result comes back bare, while none or several come back as an array, empty in the
    /// first case. Lua integers arrive as long.
    /// </summary>
    public static TheoryData<string, object?> DoStringCases() => new()
    {
        { "return 5", 5L },
        { "return 'x'", "x" },
        { "local x = 1", Array.Empty<object?>() },
        { "return 1, 2", new object?[] { 1L, 2L } },
    };

    [Theory]
    [MemberData(nameof(DoStringCases))]
    public void DoString_returns_the_value_or_the_list(string code, object? expected)
    {
        Assert.Equal(expected, _scene.Lua.DoString(code));
    }

    [Fact]
    public void DoString_hands_back_the_error_text_instead_of_throwing()
    {
        var text = Assert.IsType<string>(_scene.Lua.DoString("error('broken on purpose')", "probe"));
        Assert.Contains("broken on purpose", text);
        Assert.Contains("traceback", text);
    }

    [Fact]
    public void Initialize_runs_the_main_module_then_ClientInit()
    {
        // Running the chunk is what defines the global ClientInit, so the module has to run before
        // Initialize can find the function. The string records that order.
        Packaged("kelo_lua/main", "order = 'main' function ClientInit() order = order .. ',init' end");
        _scene.Lua.Initialize();
        Assert.Equal("main,init", _scene.Lua.DoString("return order"));
    }

    [Fact]
    public void A_main_module_without_ClientInit_runs_its_chunk_and_nothing_else()
    {
        Packaged("kelo_lua/main", "ran = true");
        _scene.Lua.Initialize();
        Assert.Equal(true, _scene.Lua.DoString("return ran"));
    }

    [Theory]
    [InlineData(60f, new[] { 30.0, 31.5 }, 0f)]          // reaching 61.5 s ticks once and restarts at 0, not 1.5
    [InlineData(60f, new[] { 30.0, 20.0 }, 50f)]         // not reached yet
    [InlineData(0f, new[] { 0.0, 0.0 }, 0f)]              // zero-delta frames still reach an interval of 0
    [InlineData(-1f, new[] { 100.0, 100.0 }, 200f)]       // a negative interval never ticks
    public void The_environment_ticks_on_its_interval(float interval, double[] frames, float expectedElapse)
    {
        _scene.Lua.m_UnloadUnusedAssetsInterval = interval;
        // The scene's constructor has already run a frame of 0.02 seconds, so the counter is set
        // back to start the sums from zero.
        _scene.Lua.m_LastOperationElapse = 0f;
        // Raised above the longest frame used here, 100 seconds, so that a cap on frame time
        // cannot shorten the steps.
        _scene.World.Time.MaximumDeltaTime = 1000f;
        foreach (var seconds in frames)
        {
            _scene.World.Time.TimeScale = 0f; // the tick counts unscaled time
            _scene.Frame(seconds);
        }
        Assert.Equal(expectedElapse, _scene.Lua.m_LastOperationElapse, 3);
    }

    [Fact]
    public void Subscribing_a_handler_twice_leaves_one_entry_and_unsubscribing_removes_the_id()
    {
        // Held in a variable because adding twice and removing must refer to the same delegate; a
        // second lambda would be a different handler.
        Action<object?> handler = _ => { };
        _scene.Lua.Subscribe(7, handler);
        _scene.Lua.Subscribe(7, handler);
        Assert.Equal(1, _scene.Lua.SubscriberCount(7));

        _scene.Lua.UnSubscribe(7, handler);
        Assert.Equal(0, _scene.Lua.SubscriberCount(7));
        _scene.Lua.UnSubscribe(8, handler); // an id without a list is ignored
    }

    [Fact]
    public void Application_notices_reach_the_script_globals()
    {
        _scene.Lua.DoString("seen = {} " +
            "function OnApplicationFocus(f) seen[#seen + 1] = 'focus ' .. tostring(f) end " +
            "function OnApplicationPause(p) seen[#seen + 1] = 'pause ' .. tostring(p) end");

        _scene.World.NotifyApplicationFocus(false);
        _scene.World.NotifyApplicationPause(true);

        Assert.Equal("focus false,pause true", _scene.Lua.DoString("return table.concat(seen, ',')"));
    }
}
