/*
 * Runs one hook name, "hit", through the lookup methods of LuaTable against tables whose function
 * sits in the table itself, in a class, behind several __index levels, or nowhere. Scripts come
 * from theory data and build the table; the test bodies then compare what the lookup finds, what
 * the hook returns and what it leaves in n. Failing lookups must surface as LuaScriptException.
 * The stack height is taken after the table is fetched and must be the same at the end, on success
 * and on failure.
 */
using Kelo.Lua.Tests.Binding;

namespace Kelo.Lua.Tests;

/// <summary>Hook lookups by name (TryGetFunction, TryInvoke, TryCall) find what <c>t.name</c> finds in Lua.</summary>
public class LookupTests
{
    // Each script returns a table; the hook looked up is "hit", which adds its argument to the table's n.
    private const string Add = "rawset(self, 'n', (rawget(self, 'n') or 0) + k)";
    /// <summary>
    /// Leaves the local C open for the script text that follows, so it must come first. The hook
    /// body uses rawget and rawset because some tables answer any missing key with a function, and
    /// a plain read of self.n would then try to add a number to that function.
    /// </summary>
    private const string ClassPattern = "local C = {}; C.__index = C; function C:hit(k) " + Add + "; return 'C' end; ";

    /// <summary>
    /// Pairs a script with the value its hook returns, which tells which level supplied the
    /// function; null means that no function may be found. A value that is not callable, such as
    /// hit = 42, counts as not found.
    /// </summary>
    public static TheoryData<string, string?> Tables => new()
    {
        { "local t = { hit = function(self, k) " + Add + "; return 'own' end }; return t", "own" },
        { ClassPattern + "return setmetatable({}, C)", "C" },
        // a derived class: instance -> Derived -> Base
        { ClassPattern + "local D = setmetatable({}, { __index = C }); D.__index = D; return setmetatable({}, D)", "C" },
        { ClassPattern + "local D = setmetatable({}, { __index = C }); D.__index = D; function D:hit(k) " + Add + "; return 'D' end; return setmetatable({}, D)", "D" },
        // the instance's own field wins over the class
        { ClassPattern + "local t = setmetatable({}, C); t.hit = function(self, k) " + Add + "; return 'own' end; return t", "own" },
        // __index as a function runs (protected) and its answer counts
        { "return setmetatable({}, { __index = function(_, k) if k == 'hit' then return function(self, k) " + Add + "; return 'fn' end end end })", "fn" },
        // a class whose __index is a function behind a table level
        { "local B = setmetatable({}, { __index = function() return function(self, k) " + Add + "; return 'deep' end end }); return setmetatable({}, { __index = B })", "deep" },
        { ClassPattern + "C.hit = nil; return setmetatable({}, C)", null },
        { "return setmetatable({}, { __index = { hit = 42 } })", null },
        { "return setmetatable({}, {})", null },
        { "return setmetatable({}, { __index = function() return nil end })", null },
        { "return {}", null },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Hooks_are_found_through_the_metatable_chain(string script, string? hook)
    {
        bool found = hook != null;
        using var env = new LuaEnv();
        using var t = (LuaTable)env.DoString(script)[0]!;
        int top = env.StackTop;

        // Finding the hook does not run it, so n is still unset after this line.
        Assert.Equal(found, t.TryGetFunction("hit", out var hit));
        hit?.Dispose();
        Assert.Equal(found, t.TryInvoke("hit", t, 2));
        // A null array means that there was no hook, which keeps that case apart from a hook that
        // ran.
        object?[]? results = t.TryCall("hit", t, 3);
        Assert.Equal(found, results != null);
        if (found)
        {
            // TryInvoke added 2 and TryCall added 3, so 5 proves that each ran the hook exactly
            // once.
            Assert.Equal(5L, t.Get<long>("n"));
            Assert.Equal(hook, results![0]);
        }
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void The_raw_lookup_sees_only_the_table_itself()
    {
        using var env = new LuaEnv();
        using var t = (LuaTable)env.DoString(ClassPattern + "local t = setmetatable({}, C); t.own = function() end; return t")[0]!;
        // hit lives in C and is reached only through the metatable, so the raw lookup misses it
        // while the normal one below finds it.
        Assert.False(t.TryGetRawFunction("hit", out _));
        Assert.True(t.TryGetRawFunction("own", out var own));
        own.Dispose();
        Assert.True(t.TryGetFunction("hit", out var hit));
        hit.Dispose();
    }

    /// <summary>
    /// Pairs a script with a piece of the expected message. The last two build a loop of one table
    /// and a loop of two, which Lua itself gives up on after a bounded number of steps.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "return setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })", "no field hit" },
        { "local a = {}; setmetatable(a, { __index = a }); return a", "'__index' chain too long; possibly a loop" },
        { "local a, b = {}, {}; setmetatable(a, { __index = b }); setmetatable(b, { __index = a }); return a", "'__index' chain too long" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_index_is_a_script_error_and_keeps_the_stack(string script, string fragment)
    {
        using var env = new LuaEnv();
        using var t = (LuaTable)env.DoString(script)[0]!;
        int top = env.StackTop;
        // Compared by fragment because Lua puts the chunk position in front of the text given to
        // error.
        Assert.Contains(fragment, Assert.Throws<LuaScriptException>(() => t.TryGetFunction("hit", out _)).Message);
        Assert.Contains(fragment, Assert.Throws<LuaScriptException>(() => t.TryInvoke("hit", t)).Message);
        Assert.Contains(fragment, Assert.Throws<LuaScriptException>(() => t.TryCall("hit", t)).Message);
        Assert.Equal(top, env.StackTop);
        // the environment is still sound afterwards
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void An_index_that_is_a_host_object_is_asked_like_lua_asks_it()
    {
        using var env = ExportEnv.Create();
        using var t = (LuaTable)env.DoString("return setmetatable({}, { __index = Kelo.Sample.Unit('proto') })")[0]!;
        // The host object answers for its method with a function. Name gives none, and an unknown
        // member is a plain miss rather than an exception.
        Assert.True(t.TryGetFunction("GetId", out var getId));
        getId.Dispose();
        Assert.False(t.TryGetFunction("Name", out _));
        Assert.False(t.TryGetFunction("NoSuchMember", out _));
    }

    [Fact]
    public void A_host_function_called_from_lua_can_look_hooks_up_and_fail_safely()
    {
        // The lookup runs inside a host call: its Lua error travels back as a host exception and
        // then as a Lua error of the outer call, catchable with pcall.
        using var env = new LuaEnv();
        env.Globals.Set("probe", new Func<LuaTable, bool>(t => t.TryGetFunction("hit", out var f) && f is not null));
        // The second probe fails inside pcall and gives false; the third repeats the first to show
        // that lookups still work after the failure.
        Assert.Equal(new object?[] { true, false, true },
            env.DoString(ClassPattern + """
                local good = probe(setmetatable({}, C))
                local ok = pcall(probe, setmetatable({}, { __index = function() error('boom') end }))
                return good, ok, probe(setmetatable({}, C))
                """));
    }
}
