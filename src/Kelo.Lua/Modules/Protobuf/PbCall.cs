using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// What one encode or decode call works with: the Lua state, the current database and the stack
/// slots of the hook table and the defaults cache it needs (0 when not pushed).
/// </summary>
internal unsafe struct PbCall
{
    public const int MaxDepth = 500;

    public IntPtr L;
    public PbDatabase Db;
    public int StateIndex;
    public int HooksIndex;
    public int DefaultsIndex;
    public int Depth;

    /// <summary>Pushes the current state and the tables the options ask for. Stack: [-0, +1..3].</summary>
    public static PbCall Begin(IntPtr l, bool encoding)
    {
        var call = new PbCall { L = l };
        call.Db = PbStates.PushCurrent(l, out call.StateIndex);
        var o = call.Db.Options;
        if (encoding ? o.EncodeHooks : o.DecodeHooks)
        {
            PbStates.PushTable(l, call.StateIndex, encoding ? PbStates.EncodeHooks : PbStates.DecodeHooks);
            call.HooksIndex = lua_gettop(l);
        }
        if (!encoding) call.PushDefaultsCache();
        return call;
    }

    /// <summary>Pushes the defaults cache (once) so decode can set metatables from it.</summary>
    public void PushDefaultsCache()
    {
        if (DefaultsIndex != 0) return;
        PbStates.PushTable(L, StateIndex, PbStates.DefaultsCache);
        DefaultsIndex = lua_gettop(L);
    }

    public void Enter()
    {
        if (++Depth > MaxDepth) throw PbError.Plain($"message nesting too deep (more than {MaxDepth} levels)");
        if (lua_checkstack(L, 16) == 0) throw PbError.Plain("stack overflow");
    }

    public void Leave() => Depth--;

    /// <summary>
    /// Runs the hook of <paramref name="type"/> on the value at <paramref name="idx"/>. Returns the
    /// index of the value to use: <paramref name="idx"/>, or the hook's non-nil result pushed on top.
    /// A hook error is raised as is.
    /// </summary>
    public readonly int RunHook(PbType type, int idx)
    {
        if (HooksIndex == 0) return idx;
        PushText(L, type.Name);
        if (lua_rawget(L, HooksIndex) != TFunction)
        {
            Pop(L, 1);
            return idx;
        }
        lua_pushvalue(L, idx);
        if (PCall(L, 1, 1) != 0) throw PbError.ValueOnTop();
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            return idx;
        }
        return lua_gettop(L);
    }
}
