using Kelo.Lua.Binding;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Host arrays and lists in Lua, indexed the way C# indexes them.
//   Arrays (T[]): a metatable of their own whose __index/__newindex read and write elements by a 0-based
//   integer key (converted by the element type), answer "Length", and whose __len is the length.
//   Lists (List<T>): the ordinary instance metatable of the list type with its own public members
//   (Count, Add, Insert, RemoveAt, ...); integer keys go to its indexer after a bounds check, and __len
//   is Count. Byte arrays never get here: they travel as Lua strings.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Whether <paramref name="type"/> is a List&lt;T&gt;, which gets a metatable though it is not exported.</summary>
    internal static bool IsHostList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Whether <paramref name="type"/> is a List&lt;T&gt; or derives from one.</summary>
    internal static bool IsHostListOrDerived(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
            if (IsHostList(t)) return true;
        return false;
    }

    private int BuildArrayMetatable(Type type)
    {
        int top = lua_gettop(_L);
        string typeName = TypeNames.Display(type);
        var bodies = ArrayAccess.For(type);
        lua_createtable(_L, 0, 8);
        HostCallbacks.PushClosure(_L, NewCell(typeName + ".__index", bodies.Get));
        SetField(-2, "__index");
        HostCallbacks.PushClosure(_L, NewCell(typeName + ".__newindex", bodies.Set));
        SetField(-2, "__newindex");
        HostCallbacks.PushClosure(_L, NewCell(typeName + ".__len", bodies.Length));
        SetField(-2, "__len");
        HostCallbacks.PushClosure(_L, _gcCell);
        SetField(-2, "__gc");
        CopyOpaqueToString(lua_gettop(_L));
        LuaStack.PushString(_L, typeName);
        SetField(-2, "__name");
        LuaStack.PushString(_L, typeName);
        SetField(-2, "__metatable");
        int reference = Ref();
        lua_settop(_L, top);
        return reference;
    }

    /// <summary>[-0, +0] Sets __tostring of the metatable at <paramref name="mt"/> to the plain object's one when it has none.</summary>
    private void CopyOpaqueToString(int mt)
    {
        LuaStack.PushString(_L, "__tostring");
        if (lua_rawget(_L, mt) != LUA_TNIL)
        {
            lua_settop(_L, -2);
            return;
        }
        lua_settop(_L, -2);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _opaqueMetatableRef);
        LuaStack.PushString(_L, "__tostring");
        lua_rawget(_L, -2);
        SetField(mt, "__tostring");
        lua_settop(_L, -2);
    }

    /// <summary>__len of a list: its Count. Stack: [-0, +1].</summary>
    private static int CollectionCount(nint L, LuaEnv env)
    {
        var collection = (System.Collections.ICollection)env.TryGetObject(L, 1)!;
        lua_pushinteger(L, collection.Count);
        return 1;
    }
}
