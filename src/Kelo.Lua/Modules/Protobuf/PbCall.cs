using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// What one encode or decode call works with: the Lua state, the current database and the stack
/// slots of the hook table and the defaults cache it needs (0 when not pushed).
/// </summary>
internal unsafe struct PbCall
{
    public const int MaxDepth = 1000;

    public IntPtr L;
    public PbDatabase Db;
    public int StateIndex;
    public int HooksIndex;
    public int DefaultsIndex;
    public int NamesIndex;
    public int Depth;

    /// <summary>Pushes the current state and the tables the options ask for. Stack: [-0, +1..3].</summary>
    public static PbCall Begin(IntPtr l, bool encoding)
    {
        var call = new PbCall { L = l };
        call.Db = PbStates.PushCurrent(l, out call.StateIndex);
        var o = call.Db.Options;
        if (!PbStates.IsForeign(call.Db, l, call.StateIndex))
        {
            PbStates.PushTable(l, call.StateIndex, PbStates.FieldNames);
            call.NamesIndex = lua_gettop(l);
        }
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

    /// <summary>Pushes the name of <paramref name="f"/> as a Lua string (interned once per state). Stack: [-0, +1].</summary>
    public readonly void PushKey(PbField f)
    {
        if (f.KeyRef != 0 && NamesIndex != 0)
        {
            lua_rawgeti(L, NamesIndex, f.KeyRef);
            return;
        }
        var name = f.NameBytes;
        byte empty = 0;
        fixed (byte* p = name) lua_pushlstring(L, p == null ? &empty : p, (nuint)name.Length);
        if (NamesIndex == 0) return;
        int n = (int)lua_rawlen(L, NamesIndex) + 1;
        lua_pushvalue(L, -1);
        lua_rawseti(L, NamesIndex, n);
        nuint len;
        f.KeyPtr = (nint)lua_tostringraw(L, -1, &len);
        f.KeyRef = n;
        f.Owner.RememberKey(f);
    }

    /// <summary>Pops the value on top into <c>t[f.Name]</c> (raw; t absolute).</summary>
    public readonly void SetFieldValue(int t, PbField f)
    {
        PushKey(f);
        Insert(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>True when raw <c>t[f.Name]</c> is not nil.</summary>
    public readonly bool HasField(int t, PbField f)
    {
        PushKey(f);
        bool present = lua_rawget(L, t) != TNil;
        Pop(L, 1);
        return present;
    }

    /// <summary>The field of <paramref name="type"/> named by the string key at <paramref name="idx"/>.</summary>
    public readonly PbField? FieldForKey(PbType type, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        if (NamesIndex == 0) return type.FieldByName(new ReadOnlySpan<byte>(p, (int)len));
        var f = type.FieldByKey((nint)p);
        if (f != null) return f;
        f = type.FieldByName(new ReadOnlySpan<byte>(p, (int)len));
        if (f == null) return null;
        if (f.KeyRef == 0)
        {
            PushKey(f);
            Pop(L, 1);
        }
        else if (f.KeyPtr == (nint)p)
        {
            type.RememberKey(f);
        }
        return f;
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
