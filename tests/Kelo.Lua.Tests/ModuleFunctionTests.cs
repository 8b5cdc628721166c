/*
 * Checks that functions pushed with ModuleFunction.Push turn a C# exception into a real Lua error
 * that pcall catches, with the body choosing the error value: a text, a table left on the stack,
 * or the type and message of an unexpected exception.
 */
using Kelo.Lua.Modules;

namespace Kelo.Lua.Tests;

public class ModuleFunctionTests
{
    private static readonly Func<KeraLua.Lua, int> Divide = lua =>
    {
        double b = lua.ToNumber(2);
        if (b == 0) throw new LuaRaiseException("division by zero");
        lua.PushNumber(lua.ToNumber(1) / b);
        return 1;
    };

    /// <summary>
    /// The table must be on top of the stack when the exception is thrown, since it becomes the
    /// error value; SetField has already popped "detail".
    /// </summary>
    private static readonly Func<KeraLua.Lua, int> RaiseTable = lua =>
    {
        lua.NewTable();
        lua.PushString("detail");
        lua.SetField(-2, "code");
        throw LuaRaiseException.WithValueOnStack();
    };

    private static readonly Func<KeraLua.Lua, int> Fault = _ => throw new FormatException("bad format");

    [Fact]
    public void Pushed_module_functions_return_results_and_raise_errors_as_the_body_asks()
    {
        using var env = new LuaEnv();
        foreach (var (name, body) in new[] { ("divide", Divide), ("raiseTable", RaiseTable), ("fault", Fault) })
        {
            ModuleFunction.Push(env.State, body);
            env.State.SetGlobal(name);
        }
        int top = env.StackTop;
        // The exact comparison in the loop also proves that no position is put before the message,
        // and the many rounds would expose a raise that leaks stack slots.
        var r = env.DoString(@"
            local results = {}
            for i = 1, 50000 do
                local ok, e = pcall(divide, 1, 0)
                if ok or e ~= 'division by zero' then error('unexpected ' .. tostring(e)) end
            end
            local ok, t = pcall(raiseTable)
            local ok2, m = pcall(fault)
            return divide(6, 3), t.code, m");
        Assert.Equal(new object?[] { 2.0, "detail", "System.FormatException: bad format" }, r);
        Assert.Equal(top, env.StackTop);
    }
}
