using KeraLua;

namespace Kelo.Lua.Modules;

/// <summary>
/// The modules that every Lua state made by the host can <c>require</c> without a file on disk
/// ("socket.core", "pb", ...). Each entry is an opener: a Lua C function that leaves the module's
/// value on the stack and returns 1, exactly like a <c>luaopen_*</c> function.
/// </summary>
/// <remarks>
/// <see cref="Install"/> puts every opener into <c>package.preload</c>, so <c>require</c> finds them
/// before any searcher runs and caches their value in <c>package.loaded</c> as usual.
/// </remarks>
public static class BuiltinModules
{
    private static readonly object Gate = new();
    private static readonly List<KeyValuePair<string, LuaFunction>> Openers = new();

    /// <summary>Adds (or replaces) the opener of module <paramref name="name"/>.</summary>
    public static void Register(string name, LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        lock (Gate)
        {
            int at = Openers.FindIndex(p => p.Key == name);
            var entry = new KeyValuePair<string, LuaFunction>(name, opener);
            if (at >= 0) Openers[at] = entry; else Openers.Add(entry);
        }
    }

    /// <summary>The names registered so far, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return Openers.Select(p => p.Key).ToArray(); }
    }

    /// <summary>
    /// Sets <c>package.preload[name]</c> for every registered module on <paramref name="state"/>.
    /// The state must have the package library open. Stack: [-0, +0].
    /// </summary>
    public static void Install(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        KeyValuePair<string, LuaFunction>[] openers;
        lock (Gate) openers = Openers.ToArray();

        int top = state.GetTop();
        state.GetGlobal("package");
        if (state.Type(-1) != LuaType.Table)
        {
            state.SetTop(top);
            throw new InvalidOperationException("The package library is not open on this Lua state.");
        }
        state.GetField(-1, "preload");
        foreach (var (name, opener) in openers)
        {
            state.PushCFunction(opener);
            state.SetField(-2, name);
        }
        state.SetTop(top);
    }
}
