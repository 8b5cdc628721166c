using Kelo.Lua.Modules;

namespace Kelo.Lua.Tests;

#if DEBUG
/// <summary>Debug builds check the result count of every host function against its stack.</summary>
public class StackGuardTests
{
    private static readonly Func<KeraLua.Lua, int> ClaimsTooMany = static lua => lua.GetTop() + 2;
    private static readonly Func<KeraLua.Lua, int> ClaimsNegative = static _ => -3;
    private static readonly Func<KeraLua.Lua, int> Honest = static lua => { lua.PushInteger(lua.GetTop()); return 1; };

    public static TheoryData<string, string?> Cases => new()
    {
        { "tooMany", "returned 3 result(s) with 1 value(s) on its stack (it was called with 1)" },
        { "negative", "returned -3 result(s)" },
        { "honest", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_host_function_reporting_results_it_did_not_push_is_a_lua_error(string name, string? fragment)
    {
        using var env = new LuaEnv();
        foreach (var (global, body) in new[] { ("tooMany", ClaimsTooMany), ("negative", ClaimsNegative), ("honest", Honest) })
        {
            ModuleFunction.Push(env.State, body);
            env.State.SetGlobal(global);
        }
        int top = env.StackTop;
        var results = env.DoString($"return pcall({name}, 'arg')");
        Assert.Equal(fragment == null, results[0]);
        if (fragment == null) Assert.Equal(1L, results[1]);
        else Assert.Contains(fragment, (string)results[1]!);
        Assert.Equal(top, env.StackTop);
    }
}
#endif
