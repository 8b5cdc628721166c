/*
 * Checks the other convention, ModuleFunction.Wrap, where an exception in the body does not raise
 * in Lua but comes back as nil plus a message, while a normal body returns its results unchanged.
 */
using KeraLua;
using Kelo.Lua.Modules;

namespace Kelo.Lua.Tests.Modules;

public class ModuleFunctionTests
{
    /// <summary>
    /// Held in static fields because Lua keeps only a native pointer, which does not stop the
    /// collector from taking the delegate.
    /// </summary>
    private static readonly LuaFunction Failing = ModuleFunction.Wrap(_ => throw new LuaRaiseException("no such thing"));
    private static readonly LuaFunction Crashing = ModuleFunction.Wrap(_ => throw new InvalidOperationException("broken"));
    private static readonly LuaFunction Working = ModuleFunction.Wrap(lua => { lua.PushInteger(lua.CheckInteger(1) * 2); return 1; });

    [Fact]
    public void Failures_come_back_as_nil_and_a_message_many_times_over_without_raising()
    {
        using var lua = new KeraLua.Lua();
        lua.OpenLibs();
        lua.Register("failing", Failing);
        lua.Register("crashing", Crashing);
        lua.Register("working", Working);

        var status = lua.DoString(@"
            for i = 1, 2000 do
                local v, msg = failing()
                assert(v == nil and msg == 'no such thing', msg)
                local w, err = crashing()
                assert(w == nil and err == 'InvalidOperationException: broken', err)
                assert(working(i) == 2 * i)
            end
            return true");

        // DoString returns true on failure, and the top of the stack then holds the error text
        // shown here.
        Assert.False(status, lua.ToString(-1));
        Assert.True(lua.ToBoolean(-1));
    }
}
