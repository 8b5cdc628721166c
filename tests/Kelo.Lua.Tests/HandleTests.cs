/*
 * Checks the host-side handles to Lua tables and functions: reading, writing, calling, looking up
 * by name and releasing. Each test makes its own LuaEnv, takes handles out of the result array of
 * DoString and works on them from C#. Where balance matters, StackTop or LiveReferenceCount is
 * read first and compared at the end, so a call that leaves a value or a reference behind fails
 * the test.
 */
namespace Kelo.Lua.Tests;

public class HandleTests
{
    [Fact]
    public void Tables_get_and_set_by_key_without_metamethods()
    {
        using var env = new LuaEnv();
        using var t = (LuaTable)env.DoString("return setmetatable({ a = 1, [2] = 'two' }, { __index = function() return 'meta' end })")[0]!;
        Assert.Equal(1L, t["a"]);
        Assert.Equal("two", t[2]);
        // The __index function would answer 'meta', so null shows that the indexer reads the table
        // raw.
        Assert.Null(t["missing"]);
        t.Set("b", 2.5);
        t.Set(1, "one");
        t.Set(3, true);
        t.SetAt(4.5, "four and a half");
        env.Globals.Set("t", t);
        // Keys 1, 2 and 3 are now filled without a gap, hence rawlen 3; 4.5 and the string keys
        // don't count.
        Assert.Equal(new object?[] { 2.5, true, "four and a half", 3L }, env.DoString("return t.b, t[3], t[4.5], rawlen(t)"));
        Assert.Equal(3, t.Length);
        // Six entries: a, b, 1, 2, 3 and 4.5.
        Assert.Equal(6, t.Pairs().Count);
        // Lua does not allow NaN as a table key.
        Assert.Throws<ArgumentException>(() => t.SetAt(double.NaN, 1));
    }

    [Fact]
    public void Functions_are_called_with_host_values_and_give_every_result()
    {
        using var env = new LuaEnv();
        using var f = (LuaFunc)env.DoString("return function(...) return select('#', ...), ... end")[0]!;
        int top = env.StackTop;
        // The leading 4 is select('#'), which shows that the trailing null is passed as a real
        // argument.
        Assert.Equal(new object?[] { 4L, 1L, "x", true, null }, f.Call(1, "x", true, null));
        using var add = (LuaFunc)env.DoString("return function(a, b) return a + b end")[0]!;
        Assert.Equal(5.5, add.Call<double, double, double>(2, 3.5));
        Assert.Equal(7L, add.Call<long, long, long>(3, 4));
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Typed_call_with_a_result_of_the_wrong_type_throws_and_keeps_the_stack()
    {
        using var env = new LuaEnv();
        using var f = (LuaFunc)env.DoString("return function() return {} end")[0]!;
        int top = env.StackTop;
        Assert.Throws<InvalidCastException>(() => f.Call<double>());
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Table_functions_are_found_by_name_and_an_absent_one_is_skipped()
    {
        using var env = new LuaEnv();
        using var t = (LuaTable)env.DoString("local t = { n = 0 }; function t.bump(self, k) self.n = self.n + k end; return t")[0]!;
        int top = env.StackTop;
        Assert.True(t.TryInvoke("bump", t, 2));
        Assert.True(t.TryInvoke("bump", t, 3));
        Assert.False(t.TryInvoke("missing", t, 1));
        // 2 + 3 from the two hits; the missing name added nothing.
        Assert.Equal(5L, t["n"]);
        Assert.True(t.TryGetFunction("bump", out var bump));
        bump.Dispose();
        Assert.False(t.TryGetFunction("n", out _));
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Disposing_twice_is_harmless_and_releases_the_reference_once()
    {
        using var env = new LuaEnv();
        int before = env.LiveReferenceCount;
        var t = (LuaTable)env.DoString("return {}")[0]!;
        Assert.Equal(before + 1, env.LiveReferenceCount);
        t.Dispose();
        t.Dispose();
        Assert.Equal(before, env.LiveReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => t.Get<object>("x"));
    }

    [Fact]
    public void Leaked_handles_are_released_only_by_the_tick()
    {
        using var env = new LuaEnv();
        int refs = env.LiveReferenceCount;
        int registry = env.CountRegistryValues();
        Leak(env, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers only queue the references, so the live count stays up until Tick releases
        // them on the caller's thread.
        Assert.Equal(refs + 1000, env.LiveReferenceCount);
        Assert.Equal(1000, env.QueuedReferenceCount);
        env.Tick();
        Assert.Equal(refs, env.LiveReferenceCount);
        Assert.Equal(registry, env.CountRegistryValues());
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test still roots the handles when it
    /// collects.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Leak(LuaEnv env, int count)
    {
        // Each call returns a table and a function, so 500 calls leak 1000 handles; make itself is
        // disposed and adds none.
        using var make = (LuaFunc)env.DoString("return function() return {}, function() end end")[0]!;
        for (int i = 0; i < count / 2; i++) make.Call();
    }
}
