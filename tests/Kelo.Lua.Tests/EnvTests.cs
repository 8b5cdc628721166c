/*
 * Checks the environment without any exported types: running chunks, error reports, module loading
 * and disposal. Scripts run through DoString, whose results arrive as an object array and whose
 * failures arrive as LuaScriptException. Several tests read StackTop before and after, since a
 * leftover slot would show neither in the results nor in the exception. The loader tests register
 * callbacks on the environment first and then reach them through require.
 */
using System.Text;

namespace Kelo.Lua.Tests;

public class EnvTests
{
    /// <summary>
    /// A bare return gives an empty array, and a trailing nil keeps its place as null. The accented
    /// text checks that non-ASCII characters survive both directions.
    /// </summary>
    public static TheoryData<string, object?[]> Chunks => new()
    {
        { "return", new object?[0] },
        { "return 5", new object?[] { 5L } },
        { "return 1, 2", new object?[] { 1L, 2L } },
        { "return 1.5, 'x', true, nil", new object?[] { 1.5, "x", true, null } },
        { "return 'héllo'", new object?[] { "héllo" } },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void DoString_returns_every_result(string code, object?[] expected)
    {
        using var env = new LuaEnv();
        int top = env.StackTop;
        Assert.Equal(expected, env.DoString(code));
        Assert.Equal(top, env.StackTop);
    }

    [Theory]
    [InlineData("error('boom')", "boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("return (", "unexpected symbol")]
    [InlineData("error({})", "(error object is a table value)")]
    public void Lua_errors_become_LuaScriptException_with_message_and_traceback(string code, string fragment)
    {
        using var env = new LuaEnv();
        int top = env.StackTop;
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(code, "unit"));
        Assert.Contains(fragment, e.Message);
        // A syntax error stops the chunk before it runs, so there is no call stack to report and
        // the traceback check is skipped.
        if (!fragment.StartsWith("unexpected")) Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Traceback_names_the_functions_on_the_way()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local function inner() error('deep') end\nfunction outer() inner() end\nouter()", "tb"));
        Assert.StartsWith("[string \"tb\"]:1: deep", e.Message);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
        Assert.Contains("deep", e.FullText);
    }

    [Fact]
    public void Standard_libraries_and_builtin_preload_are_there()
    {
        using var env = new LuaEnv();
        Assert.Equal(new object?[] { "table", "table", "function", "table" },
            env.DoString("return type(string), type(math), type(require), type(package.preload)"));
    }

    [Fact]
    public void Loaders_run_in_order_before_the_file_searchers_and_load_bytes_as_a_named_chunk()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // Returning null passes the request on to the next loader. The module records its first
        // argument and its chunk source, which shows that both carry the name given to require.
        env.AddLoader(name => { asked.Add("first:" + name); return name == "a.b" ? Encoding.UTF8.GetBytes("return { name = ..., where = debug.getinfo(1, 'S').source }") : null; });
        env.AddLoader(name => { asked.Add("second:" + name); return name == "other" ? Encoding.UTF8.GetBytes("return 42") : null; });

        // The second require('a.b') is served from Lua's table of loaded modules. The parentheses
        // around the last require cut it to one value, since newer Lua versions return a second
        // one.
        var result = env.DoString("local m = require('a.b'); local again = require('a.b'); return m.name, m.where, m == again, (require('other'))");
        Assert.Equal(new object?[] { "a.b", "a.b", true, 42L }, result);
        // The first loader answers a.b, so the second is not asked for it; other goes through both
        // in the order they were added. The repeated require adds no entry.
        Assert.Equal(new[] { "first:a.b", "first:other", "second:other" }, asked);

        // With no loader answering, the search goes on to the file searchers, so the message must
        // hold both the host loaders' line and the "no file" lines.
        var missing = Assert.Throws<LuaScriptException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("no module 'nowhere' from the host loaders", missing.Message);
        Assert.Contains("no file", missing.Message);
    }

    [Fact]
    public void A_module_that_does_not_compile_or_a_loader_that_throws_fails_the_require()
    {
        using var env = new LuaEnv();
        // One loader gives three outcomes: source that does not compile, a host exception, and
        // null for any other name.
        env.AddLoader(name => name == "bad" ? Encoding.UTF8.GetBytes("return (") : name == "throws" ? throw new IOException("disk gone") : null);
        int top = env.StackTop;
        Assert.Contains("error loading module 'bad'", Assert.Throws<LuaScriptException>(() => env.DoString("require('bad')")).Message);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('throws')"));
        Assert.Contains("System.IO.IOException: disk gone", e.Message);
        // The original exception object must travel through Lua's require and come out as the
        // inner exception, not just as text.
        Assert.IsType<IOException>(e.InnerException);
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Binary_chunks_are_refused_unless_allowed()
    {
        using var env = new LuaEnv();
        var dumped = (string)env.DoString("return string.dump(function() return 7 end)")[0]!;
        // Latin1 maps characters up to 255 to single bytes. The leading escape character, by which
        // Lua recognises a precompiled chunk, is ASCII and so comes through unchanged.
        byte[] bytes = Encoding.Latin1.GetBytes(dumped);
        Assert.Contains("binary", Assert.Throws<LuaScriptException>(() => env.DoChunk(bytes, "bin")).Message);
    }

    [Fact]
    public void Dispose_twice_is_harmless_and_use_after_dispose_throws()
    {
        var env = new LuaEnv();
        // The table handle is taken while the environment is alive, so that its behaviour after
        // disposal can be checked below.
        var t = (LuaTable)env.DoString("return {}")[0]!;
        env.Dispose();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => t.Get<object>("x"));
        // Releasing a handle after its environment is gone must not throw, although reading
        // through it does.
        t.Dispose();
    }
}
