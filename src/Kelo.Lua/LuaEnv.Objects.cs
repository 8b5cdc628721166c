using Kelo.Lua.Binding;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Host objects in Lua: one full userdata per live object, found again through an identity cache.
//   _objects[slot] holds the object strongly while its userdata lives; the userdata's __gc frees the slot.
//   _identity maps object -> slot; the Lua table at _cacheRef maps slot -> userdata with weak values, so
//   it never keeps a userdata (and so the object) alive. A userdata being finalized has already left
//   the weak table; pushing its object then makes a new userdata in a new slot, and the old __gc only
//   removes the identity entry if it still names its own slot.
public sealed unsafe partial class LuaEnv
{
    private object?[] _objects = new object?[64];
    private readonly Stack<int> _freeSlots = new();
    private int _slotsUsed;
    private readonly Dictionary<object, int> _identity = new(ReferenceEqualityComparer.Instance);
    private int _cacheRef;
    private int _opaqueMetatableRef;
    private readonly Dictionary<Type, int> _metatables = new();
    private CallbackCell _gcCell = null!;

    private void InitObjects()
    {
        lua_createtable(_L, 0, 0);
        lua_createtable(_L, 0, 1);
        LuaStack.PushString(_L, "v");
        SetField(-2, "__mode");
        lua_setmetatable(_L, -2);
        _cacheRef = Ref();

        _gcCell = NewCell("__gc", static (L, env) => env.CollectUserdata(L));
        lua_createtable(_L, 0, 4);
        HostCallbacks.PushClosure(_L, _gcCell);
        SetField(-2, "__gc");
        HostCallbacks.PushClosure(_L, NewCell("__tostring", static (L, env) => env.ObjectToString(L)));
        SetField(-2, "__tostring");
        LuaStack.PushString(_L, "host object");
        SetField(-2, "__name");
        LuaStack.PushString(_L, "host object");
        SetField(-2, "__metatable");
        _opaqueMetatableRef = Ref();
        InitExports();
    }

    /// <summary>[-1, +0] t[name] = top, raw; t is at <paramref name="tableIndex"/> (negative indices count before the pop).</summary>
    internal void SetField(int tableIndex, string name)
    {
        int t = tableIndex < 0 && tableIndex > LUA_REGISTRYINDEX ? lua_gettop(_L) + tableIndex + 1 : tableIndex;
        LuaStack.PushString(_L, name);
        lua_rotate(_L, -2, 1);
        lua_rawset(_L, t);
    }

    /// <summary>[-0, +1] Pushes the one userdata of <paramref name="obj"/>, making it on first use.</summary>
    internal void PushObject(nint L, object obj)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (_identity.TryGetValue(obj, out int slot))
        {
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -2);
        }
        slot = AllocateSlot(obj);
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = ObjectBox.Tag;
        box->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(obj.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        _identity[obj] = slot;
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    private int AllocateSlot(object obj)
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            slot = ++_slotsUsed;
            if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[slot] = obj;
        return slot;
    }

    /// <summary>[-0, +0] The host object of the userdata at <paramref name="idx"/>, or null when it is none of ours.</summary>
    internal object? TryGetObject(nint L, int idx)
    {
        // Two calls instead of three: rawlen is 0 for light userdata, numbers, booleans and nil, and
        // touserdata is null for strings and tables, so only a full userdata of at least 8 bytes passes.
        if (lua_rawlen(L, idx) < (ulong)sizeof(ObjectBox)) return null;
        var box = (ObjectBox*)lua_touserdata(L, idx);
        return box != null && box->Magic == ObjectBox.Tag ? _objects[box->Slot] : null;
    }

    /// <summary>[-0, +0] The object at <paramref name="idx"/> as <typeparamref name="T"/>, else an argument error.</summary>
    internal T CheckObject<T>(nint L, int idx) where T : class
    {
        if (TryGetObject(L, idx) is T obj) return obj;
        throw LuaStack.ArgError(L, idx, TypeNames.Of(typeof(T)));
    }

    private object? UserdataValue(nint L, int idx)
    {
        object? obj = TryGetObject(L, idx);
        if (obj != null) return obj;
        return ValueTypes.ReadBoxed(this, L, idx);
    }

    /// <summary>__gc of every host object's userdata: frees its slot.</summary>
    private int CollectUserdata(nint L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_rawlen(L, 1) < (ulong)sizeof(ObjectBox)) return 0;
        var box = (ObjectBox*)lua_touserdata(L, 1);
        if (box->Magic != ObjectBox.Tag) return 0;
        int slot = box->Slot;
        box->Magic = ObjectBox.DeadTag;
        object? obj = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        if (obj != null && _identity.TryGetValue(obj, out int current) && current == slot) _identity.Remove(obj);
        return 0;
    }

    private int ObjectToString(nint L)
    {
        object? obj = TryGetObject(L, 1);
        LuaStack.PushString(L, obj == null ? "host object (collected)" : DescribeObject(obj));
        return 1;
    }

    private static string DescribeObject(object obj)
    {
        try
        {
            return obj.ToString() ?? obj.GetType().Name;
        }
        catch (Exception)
        {
            return obj.GetType().Name;
        }
    }

    /// <summary>Host objects Lua holds right now.</summary>
    internal int HostObjectCount => _slotsUsed - _freeSlots.Count;

    /// <summary>Entries of the identity cache (host side).</summary>
    internal int IdentityCacheCount => _identity.Count;

    /// <summary>Entries of the identity cache (Lua side, the weak table).</summary>
    internal int CountWeakCacheEntries()
    {
        ThrowIfWrongThread();
        int top = lua_gettop(_L);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _cacheRef);
        int count = 0;
        lua_pushnil(_L);
        while (lua_next(_L, top + 1) != 0)
        {
            count++;
            lua_settop(_L, -2);
        }
        lua_settop(_L, top);
        return count;
    }

    /// <summary>Runs a full Lua collection (finalizers included).</summary>
    public void CollectGarbage()
    {
        ThrowIfWrongThread();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    private void DisposeObjects()
    {
        Array.Clear(_objects);
        _identity.Clear();
        _freeSlots.Clear();
        _slotsUsed = 0;
        _metatables.Clear();
    }
}
