using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Field lookup the way Lua's own t.name finds it, for the host's "call this hook when the script has
// it": a raw get, then the __index chain of metatables. Tables in the chain are walked with raw reads
// (no Lua code runs, nothing can raise, nothing is allocated); only an __index that is a function or a
// userdata runs Lua, inside a protected call, so its errors come back as LuaScriptException.
public sealed unsafe partial class LuaEnv
{
    // Lua itself gives up after this many __index steps ("'__index' chain too long; possibly a loop").
    private const int MaxIndexChain = 2000;
    private const string IndexChainTooLong = "'__index' chain too long; possibly a loop";

    private int _indexGetterRef;

    /// <summary>
    /// [-1, +1] Replaces the table at the top of the stack with its field <paramref name="name"/> as
    /// indexing finds it, metatables included; returns the Lua type of that value.
    /// </summary>
    /// <exception cref="LuaScriptException">A function __index raised an error, or the chain loops; the stack is then one below where it was.</exception>
    internal int ReplaceWithField(string name)
    {
        nint L = _L;
        int table = lua_gettop(L);
        LuaStack.PushString(L, name);
        int key = table + 1;
        lua_pushvalue(L, table);
        int current = table + 2;
        for (int step = 0; step < MaxIndexChain; step++)
        {
            lua_pushvalue(L, key);
            int type = lua_rawget(L, current);
            if (type != LUA_TNIL) return Keep(L, table, type);
            lua_settop(L, current);
            if (lua_getmetatable(L, current) == 0) return Keep(L, table, LUA_TNIL);
            LuaStack.PushString(L, "__index");
            int handler = lua_rawget(L, -2);
            if (handler == LUA_TNIL) return Keep(L, table, LUA_TNIL);
            if (handler == LUA_TTABLE)
            {
                lua_copy(L, -1, current);
                lua_settop(L, current);
                continue;
            }
            // A function or a userdata: let Lua index 'current' (its raw field is nil, so Lua goes to
            // the same __index) inside a protected call.
            lua_settop(L, current);
            return ProtectedIndex(L, table, current, key);
        }
        lua_settop(L, table - 1);
        throw new LuaScriptException(IndexChainTooLong, "");
    }

    /// <summary>Moves the value on top to <paramref name="table"/>'s slot and drops everything above it.</summary>
    private static int Keep(nint L, int table, int type)
    {
        lua_copy(L, -1, table);
        lua_settop(L, table);
        return type;
    }

    private int ProtectedIndex(nint L, int table, int current, int key)
    {
        if (_indexGetterRef == 0)
        {
            int status = LoadBuffer(L, "local t, k = ... return t[k]"u8, "=index");
            if (status != LUA_OK)
            {
                lua_settop(L, table - 1);
                throw new LuaScriptException("the index helper did not compile", "");
            }
            _indexGetterRef = Ref();
        }
        PushMessageHandler();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexGetterRef);
        lua_pushvalue(L, current);
        lua_pushvalue(L, key);
        try
        {
            CallOrThrow(current, 2, 1);
        }
        catch (LuaScriptException)
        {
            lua_settop(L, table - 1);
            throw;
        }
        return Keep(L, table, lua_type(L, -1));
    }
}
