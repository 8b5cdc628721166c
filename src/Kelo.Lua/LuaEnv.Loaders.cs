using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Custom module loaders. One searcher of ours sits in package.searchers right after package.preload
// (so the built-in modules still win) and before Lua's file and C searchers. It asks each loader in the
// order they were added; the first that returns bytes wins, and the bytes are compiled as a chunk
// named after the module. A loader that returns null lets the next one (and then the file searchers) try.
public sealed unsafe partial class LuaEnv
{
    private readonly List<Func<string, byte[]?>> _loaders = new();

    /// <summary>
    /// Adds a module loader: given the name <c>require</c> asks for, it returns the module's chunk bytes,
    /// or null to let the next loader and then Lua's own searchers try.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfWrongThread();
        _loaders.Add(loader);
    }

    private void InstallSearcher()
    {
        int top = lua_gettop(_L);
        Globals.Push(_L);
        LuaStack.PushString(_L, "package");
        lua_rawget(_L, -2);
        LuaStack.PushString(_L, "searchers");
        lua_rawget(_L, -2);
        if (lua_type(_L, -1) != LUA_TTABLE) throw new InvalidOperationException("package.searchers is missing.");
        int searchers = lua_gettop(_L);
        long n = (long)lua_rawlen(_L, searchers);
        for (long i = n; i >= 2; i--)
        {
            lua_rawgeti(_L, searchers, i);
            lua_rawseti(_L, searchers, i + 1);
        }
        HostCallbacks.PushClosure(_L, NewCell("searcher", static (L, env) => env.Search(L)));
        lua_rawseti(_L, searchers, 2);
        lua_settop(_L, top);
    }

    /// <summary>The searcher: (name) -> loader function and name, or a string saying why not.</summary>
    private int Search(nint L)
    {
        string name = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
        foreach (var loader in _loaders.ToArray())
        {
            byte[]? bytes = loader(name);
            if (bytes == null) continue;
            if (LoadBuffer(L, bytes, name) != LUA_OK)
            {
                string message = LuaStack.ToStringRaw(L, -1) ?? "";
                throw new LuaBindingException($"error loading module '{name}' from a host loader:\n\t{message}");
            }
            LuaStack.PushString(L, name);
            return 2;
        }
        LuaStack.PushString(L, $"\n\tno module '{name}' from the host loaders");
        return 1;
    }
}
