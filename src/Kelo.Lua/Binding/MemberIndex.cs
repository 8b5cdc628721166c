using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>
/// The <c>__index</c> and <c>__newindex</c> bodies of one type (instances or type table). Both closures
/// carry the type's member table as upvalue 2: name → method closure, or name → accessor number.
/// </summary>
internal sealed unsafe class MemberIndex(Accessor[] accessors, TypeBinding? instance, string typeName)
{
    private readonly bool _hasIndexer = instance?.IndexerGet != null;
    private readonly bool _isList = instance != null && LuaEnv.IsHostListOrDerived(instance.Type);

    /// <summary>__index(target, key). Stack: [-0, +1]. Unknown names give nil; other keys go to the indexer when there is one.</summary>
    public int Get(nint L, LuaEnv env)
    {
        // Lua calls __index with (target, key), so the key is on top and the raw get can take it. Only
        // an indexer still needs the key afterwards; then it is looked up from a copy.
        bool keepKey = _hasIndexer;
        if (keepKey) lua_pushvalue(L, 2);
        int t = lua_rawget(L, UpvalueIndex(2));
        if (t == LUA_TFUNCTION) return 1;
        if (t == LUA_TNUMBER)
        {
            // The accessor number stays on the stack: the getter pushes its value above it, and only
            // the top value is returned.
            var accessor = accessors[(int)lua_tointegerx(L, -1, null)];
            var getter = accessor.Getter ?? throw new LuaBindingException($"'{accessor.Name}' of {typeName} cannot be read");
            return getter(L, env);
        }
        if (!keepKey)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_settop(L, -2);
        if (_isList) CheckListIndex(L, env);
        if (IndexerTakes(env, L, instance!.IndexerGet!)) return instance.IndexerGet!.Thunk(L, env);
        lua_pushnil(L);
        return 1;
    }

    /// <summary>__newindex(target, key, value). Stack: [-0, +0].</summary>
    public int Set(nint L, LuaEnv env)
    {
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, UpvalueIndex(2));
        if (t == LUA_TNUMBER)
        {
            // The setter reads the value at 3; what is left above it is dropped with the call.
            var accessor = accessors[(int)lua_tointegerx(L, -1, null)];
            var setter = accessor.Setter ?? throw new LuaBindingException($"'{accessor.Name}' of {typeName} is read-only");
            return setter(L, env);
        }
        lua_settop(L, -2);
        if (t == LUA_TFUNCTION) throw new LuaBindingException($"method '{LuaStack.CheckString(L, 2)}' of {typeName} cannot be assigned");
        if (instance?.IndexerSet != null)
        {
            if (_isList) CheckListIndex(L, env);
            return instance.IndexerSet.Thunk(L, env);
        }
        string key = lua_type(L, 2) == LUA_TSTRING ? LuaStack.ToStringRaw(L, 2)! : LuaStack.TypeName(lua_type(L, 2));
        throw new LuaBindingException($"{typeName} has no member '{key}'");
    }

    /// <summary>[-0, +0] A numeric key of a list must be an integer below Count: else an error naming the index and the length.</summary>
    private void CheckListIndex(nint L, LuaEnv env)
    {
        if (lua_type(L, 2) != LUA_TNUMBER) return;
        var list = (System.Collections.ICollection)env.TryGetObject(L, 1)!;
        ArrayAccess.CheckIndex(L, list.Count, instance!.Type);
    }

    private static bool IndexerTakes(LuaEnv env, nint L, OverloadSet indexer)
    {
        // An index loop: foreach over the IReadOnlyList would allocate an enumerator on every lookup.
        var overloads = indexer.Overloads;
        for (int k = 0; k < overloads.Count; k++)
        {
            var o = overloads[k];
            if (o.Inputs.Length > 0 && Converters.Score(env, L, 2, o.Inputs[0], o.Kinds[0]) > 0) return true;
        }
        return false;
    }
}
