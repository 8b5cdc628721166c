/*
 * Checks how values change form when they cross between .NET and Lua: byte strings, vector
 * structs, functions, delegates, plain objects and exceptions. Most tests run a script that calls
 * the fixture's Tools methods and compare the whole result array, so order and number types count.
 * Others take a LuaFunc out of the environment and call it from the host through typed or untyped
 * calls. The environment is declared first in each test, so using disposes the function handles
 * before it.
 */
using System.Numerics;
using System.Text;
using Kelo.Sample;

namespace Kelo.Lua.Tests.Binding;

public class MarshallingTests
{
    /// <summary>
    /// The arrays cover what a detour through text would damage: no bytes, a lone NUL, invalid
    /// UTF-8, and all 256 byte values, with plain text as the ordinary case.
    /// </summary>
    public static TheoryData<byte[]> ByteStrings => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0 },
        new byte[] { 0xff, 0xfe, 0x00, 0x80, 0xc3, 0x28 },   // not UTF-8, with an embedded NUL
        Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(),
        Encoding.UTF8.GetBytes("plain text"),
    };

    [Theory]
    [MemberData(nameof(ByteStrings))]
    public void Byte_arrays_cross_as_lua_strings_with_exact_bytes(byte[] data)
    {
        using var env = ExportEnv.Create();
        env.Globals.Set("data", data);
        // Lua's own length and the length the host sees after the trip back must both match, so a
        // cut at an embedded NUL would show.
        Assert.Equal(new object?[] { (long)data.Length, (long)data.Length }, env.DoString("return #data, Kelo.Sample.Tools.Length(data)"));
        using var f = (LuaFunc)env.DoString("return function(d) return Kelo.Sample.Tools.Reverse(d) end")[0]!;
        Assert.Equal(data.Reverse().ToArray(), f.Call<byte[], byte[]>(data));
        // The typed Get asks for raw bytes. The value must still equal the input after Reverse has
        // run on it.
        Assert.Equal(data, env.Globals.Get<byte[]>("data"));
    }

    [Fact]
    public void Value_types_cross_by_value_with_fields_operators_and_constructors()
    {
        using var env = ExportEnv.Create();
        // With a = (1, 2, 3), b is (2, 4, 6) and c is (3, 6, 9). Setting a.X to 10 comes
        // afterwards and must leave b and c alone, so the results are 10, 4 and 9; V() gives the
        // zero vector.
        var r = env.DoString(@"
            local V = System.Numerics.Vector3
            local a = V(1, 2, 3)
            local b = Kelo.Sample.Tools.Scale(a, 2)
            local c = a + b
            a.X = 10
            return a.X, b.Y, c.Z, tostring(-a) ~= nil, a == V(10, 2, 3), V().X, V(1, 1, 1):Length()");
        // Length returns a float, so the expected root is computed as float and then widened;
        // Math.Sqrt(3) would give a different double.
        Assert.Equal(new object?[] { 10.0, 4.0, 9.0, true, true, 0.0, (double)MathF.Sqrt(3) }, r);

        using var f = (LuaFunc)env.DoString("return function(v) return v end")[0]!;
        var q = new Quaternion(1, 2, 3, 4);
        // The typed call names the struct as argument and result, while the next line sends one
        // through the untyped call and gets it back boxed.
        Assert.Equal(q, f.Call<Quaternion, Quaternion>(q));
        Assert.Equal(new Vector2(5, 6), f.Call(new Vector2(5, 6))[0]);
    }

    [Fact]
    public void Lua_functions_become_delegates_called_with_the_right_arguments()
    {
        using var env = ExportEnv.Create();
        // The first callback gives 2.5 * 3 = 7.5. The second receives "ab" and 3, repeats the text
        // three times and adds 'x'.
        Assert.Equal(new object?[] { 7.5, "abababx" }, env.DoString(@"
            return Kelo.Sample.Tools.CallBack(function(a, b) return a * b end, 2.5, 3),
                   Kelo.Sample.Tools.CallBackString(function(s, n) return s:rep(n) .. 'x' end)"));
        // the return value first, then out parameters in order
        Assert.Equal(42010L, env.DoString("return Kelo.Sample.Tools.OutCallback(function(x) return 42, x * 2 end)")[0]);

        using var fn = (LuaFunc)env.DoString("return function(a, b) return a - b end")[0]!;
        var sub = fn.ToDelegate<Func<int, int, int>>();
        Assert.Equal(5, sub(8, 3));
        var failing = ((LuaFunc)env.DoString("return function() error('inside') end")[0]!).ToDelegate<Action>();
        int top = env.StackTop;
        // An error inside the Lua function must surface from the delegate as LuaScriptException,
        // and the stack must return to the height taken just before.
        Assert.Contains("inside", Assert.Throws<LuaScriptException>(failing).Message);
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Host_delegates_are_callable_from_lua()
    {
        using var env = ExportEnv.Create();
        Func<double, string, string> host = (d, s) => s + d;
        env.Globals.Set("host", host);
        // MakeAdder returns a host delegate that the script calls at once: 1 + 2 + 10 = 13.
        Assert.Equal(new object?[] { "x1.5", 13L }, env.DoString("return host(1.5, 'x'), Kelo.Sample.Tools.MakeAdder(10)(1, 2)"));
    }

    [Fact]
    public void Host_calls_work_inside_coroutines()
    {
        using var env = ExportEnv.Create();
        int top = env.StackTop;
        // The first resume passes the table in and gets the identity check and the unit from the
        // yield. The second runs a caught host exception and then a Lua callback, both on the
        // coroutine's own Lua stack, and returns 1 + 2 = 3.0 with the error text.
        var r = env.DoString(@"
            local co = coroutine.create(function(t)
                local u = Kelo.Sample.Unit('c')
                coroutine.yield(Kelo.Sample.Tools.Echo(t) == t, u)
                local ok, e = pcall(Kelo.Sample.Tools.Throw, 'in coroutine')
                return Kelo.Sample.Tools.CallBack(function(a, b) return a + b end, 1, 2), e
            end)
            local ok1, same, u = coroutine.resume(co, {})
            local ok2, sum, e = coroutine.resume(co)
            return ok1, same, u.Name, ok2, sum, e:find('in coroutine', 1, true) ~= nil");
        Assert.Equal(new object?[] { true, true, "c", true, 3.0, true }, r);
        Assert.Equal(top, env.StackTop);
    }

    [Fact]
    public void Object_parameters_take_every_lua_type()
    {
        using var env = ExportEnv.Create();
        var r = env.DoString("return Kelo.Sample.Tools.Echo(1), Kelo.Sample.Tools.Echo(1.5), Kelo.Sample.Tools.Echo('s'), Kelo.Sample.Tools.Echo(nil), Kelo.Sample.Tools.Echo(false)");
        Assert.Equal(new object?[] { 1L, 1.5, "s", null, false }, r);
        // Lua compares tables by reference, so this holds only if Echo hands back the same table
        // and not a copy.
        Assert.Equal(true, env.DoString("local t = {}; return Kelo.Sample.Tools.Echo(t) == t")[0]);
    }

    [Fact]
    public void A_host_exception_reaches_the_host_again_with_type_message_and_traceback()
    {
        using var env = ExportEnv.Create();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local function f() Kelo.Sample.Tools.Throw('kaput') end\nf()", "x"));
        Assert.Equal("[string \"x\"]:1: System.InvalidOperationException: kaput", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("in local 'f'", e.LuaTraceback);
        Assert.Equal(new object?[] { false, "[string \"y\"]:1: System.InvalidOperationException: caught" },
            env.DoString("return pcall(Kelo.Sample.Tools.Throw, 'caught')", "y").Take(1).Concat(env.DoString("local ok, m = pcall(function() Kelo.Sample.Tools.Throw('caught') end) return m", "y")).ToArray());
    }
}
