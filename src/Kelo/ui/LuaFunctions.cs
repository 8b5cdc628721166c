using System.Runtime.CompilerServices;
using Kelo.Lua;

namespace Kelo;

/// <summary>
/// Finds a function in a script table the way Lua's own indexing does, metatables included, so a hook defined on a
/// form's class is found through its instance table.
/// </summary>
internal static class LuaFunctions
{
    private const string GetterSource =
        "return function(t, k) local v = t[k] if type(v) == 'function' then return v end return nil end";

    // One small Lua getter per environment, made on first use.
    private static readonly ConditionalWeakTable<LuaEnv, LuaFunc> s_getters = new();

    /// <summary>The function at <paramref name="name"/> of <paramref name="table"/> (through __index), or null.</summary>
    public static LuaFunc? Find(LuaTable table, string name)
    {
        ArgumentNullException.ThrowIfNull(table);
        var env = table.Env;
        if (!s_getters.TryGetValue(env, out var getter))
        {
            getter = (LuaFunc)env.DoString(GetterSource, "=kelo.lookup")[0]!;
            s_getters.AddOrUpdate(env, getter);
        }

        var results = getter.Call(table, name);
        return results.Length > 0 ? results[0] as LuaFunc : null;
    }
}
