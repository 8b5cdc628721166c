using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// <c>t[key]</c> with <c>__index</c> honoured but without an unprotected call: table chains are
/// followed by hand and an <c>__index</c> function runs under <c>lua_pcall</c> (its error is raised
/// as is by the caller's entry point).
/// </summary>
internal static unsafe class TableAccess
{
    /// <summary>Pushes <c>t[key]</c> (t at absolute index <paramref name="t"/>) and returns its type. Stack: [-0, +1].</summary>
    public static int Get(IntPtr l, int t, byte[] key)
    {
        int top = lua_gettop(l);
        PushKey(l, key);
        int type = lua_rawget(l, t);
        if (type != TNil || lua_getmetatable(l, t) == 0) return type;
        Pop(l, 1);
        int current = top + 1;
        lua_settop(l, top);
        lua_pushvalue(l, t);
        for (int depth = 0; depth < 100; depth++)
        {
            if (lua_getmetatable(l, current) == 0) break;
            PushText(l, "__index");
            int handler = lua_rawget(l, top + 2);
            if (handler == TTable)
            {
                PushKey(l, key);
                int found = lua_rawget(l, top + 3);
                if (found != TNil)
                {
                    lua_copy(l, top + 4, current);
                    lua_settop(l, current);
                    return found;
                }
                lua_copy(l, top + 3, current);
                lua_settop(l, current);
                continue;
            }
            if (handler == TFunction)
            {
                lua_pushvalue(l, current);
                PushKey(l, key);
                if (PCall(l, 2, 1) != 0) throw PbError.ValueOnTop();
                lua_copy(l, -1, current);
                lua_settop(l, current);
                return lua_type(l, current);
            }
            break;
        }
        lua_settop(l, top);
        lua_pushnil(l);
        return TNil;
    }

    private static void PushKey(IntPtr l, byte[] key)
    {
        fixed (byte* p = key) lua_pushlstring(l, p == null ? (byte*)&l : p, (nuint)key.Length);
    }
}
