using Kelo.Lua.Binding;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Exported types in Lua.
//   Type table (Kelo.Tools): static methods as C closures in the table itself, constants and nested
//   types as plain fields; its metatable's __index/__newindex reach static properties and fields,
//   __call constructs.
//   Instance metatable (one per exported type): __index/__newindex are C closures whose second upvalue
//   is the type's member table (name -> method closure, or name -> accessor number), so a lookup is one
//   raw get in Lua and no string ever crosses to C#; __gc frees the object's slot; operators become
//   metamethods; ToString becomes __tostring.
public sealed unsafe partial class LuaEnv
{
    private readonly HashSet<Type> _installed = new();

    private void InitExports()
    {
        ValueTypes.EnsureDefaults();
        RefreshExports();
    }

    /// <summary>Exports <paramref name="type"/> (see <see cref="LuaExports"/>) and puts its table in this environment now.</summary>
    public void Export(Type type)
    {
        ThrowIfWrongThread();
        LuaExports.Register(type);
        RefreshExports();
    }

    /// <summary>Puts the tables of types exported since this environment was created (or last refreshed) into it.</summary>
    public void RefreshExports()
    {
        ThrowIfWrongThread();
        foreach (var type in LuaExports.Snapshot()) InstallType(type);
    }

    private void InstallType(Type type)
    {
        if (!_installed.Add(type)) return;
        int top = lua_gettop(_L);
        if (type.IsNested && type.DeclaringType != null && LuaExports.IsExported(type.DeclaringType))
        {
            InstallType(type.DeclaringType);
            PushPath(TypeNames.Of(type.DeclaringType).Split('.'));
        }
        else
        {
            string[] path = TypeNames.Of(type).Split('.');
            PushPath(path[..^1]);
        }
        BuildTypeTable(type);
        SetField(-2, TypeNames.Of(type).Split('.')[^1]);
        lua_settop(_L, top);
    }

    /// <summary>[-0, +1] Pushes the table at a dotted path below the globals, making missing tables.</summary>
    private void PushPath(string[] parts)
    {
        Globals.Push(_L);
        foreach (var part in parts)
        {
            LuaStack.PushString(_L, part);
            if (lua_rawget(_L, -2) != LUA_TTABLE)
            {
                lua_settop(_L, -2);
                lua_createtable(_L, 0, 4);
                lua_pushvalue(_L, -1);
                SetField(-3, part);
            }
            lua_rotate(_L, -2, 1);
            lua_settop(_L, -2);
        }
    }

    /// <summary>[-0, +1] Builds the type table of <paramref name="type"/>.</summary>
    private void BuildTypeTable(Type type)
    {
        var binding = TypeBinding.For(type);
        lua_createtable(_L, 0, binding.StaticMethods.Count + binding.Constants.Count);
        foreach (var (name, group) in binding.StaticMethods)
        {
            HostCallbacks.PushClosure(_L, NewCell(group));
            SetField(-2, name);
        }
        foreach (var (name, value) in binding.Constants)
        {
            PushValue(_L, value);
            SetField(-2, name);
        }

        lua_createtable(_L, 0, 4);
        var accessors = binding.StaticAccessors.Values.ToArray();
        PushAccessorIndex(accessors);
        int lookup = lua_gettop(_L);
        string typeName = binding.Name;
        var staticIndex = new MemberIndex(accessors, null, typeName);
        PushIndexClosure(NewCell(typeName + ".__index", staticIndex.Get), lookup);
        SetField(-3, "__index");
        PushIndexClosure(NewCell(typeName + ".__newindex", staticIndex.Set), lookup);
        SetField(-3, "__newindex");
        lua_settop(_L, -2);
        LuaThunk? construct = ConstructorThunk(binding);
        if (construct != null)
        {
            HostCallbacks.PushClosure(_L, NewCell(typeName, construct));
            SetField(-2, "__call");
        }
        LuaStack.PushString(_L, typeName);
        SetField(-2, "__name");
        lua_setmetatable(_L, -2);
    }

    private static LuaThunk? ConstructorThunk(TypeBinding binding)
    {
        var ctors = binding.Constructors;
        var zero = binding.DefaultConstructor;
        if (ctors == null) return zero;
        if (zero == null) return ctors.Thunk;
        return (L, env) => lua_gettop(L) <= 1 ? zero(L, env) : ctors.Thunk(L, env);
    }

    /// <summary>[-0, +1] A table name -> accessor number.</summary>
    private void PushAccessorIndex(Accessor[] accessors)
    {
        lua_createtable(_L, 0, accessors.Length);
        for (int k = 0; k < accessors.Length; k++)
        {
            lua_pushinteger(_L, k);
            SetField(-2, accessors[k].Name);
        }
    }

    /// <summary>[-0, +1] A closure of the entry point with the cell and the lookup table at <paramref name="lookup"/> as upvalues.</summary>
    private void PushIndexClosure(CallbackCell cell, int lookup)
    {
        lua_pushlightuserdata(_L, (void*)cell.Id);
        lua_pushvalue(_L, lookup);
        lua_pushcclosure(_L, HostCallbacks.EntryPointer, 2);
    }

    /// <summary>The registry reference of the metatable for objects of run-time type <paramref name="type"/>.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int reference)) return reference;
        Type? exported = null;
        if (type.IsArray)
        {
            reference = BuildArrayMetatable(type);
            _metatables[type] = reference;
            return reference;
        }
        if (typeof(Delegate).IsAssignableFrom(type) || LuaExports.IsExported(type) || ValueTypes.IsRegistered(type) || IsHostList(type)) exported = type;
        else
        {
            for (var b = type.BaseType; b != null && exported == null; b = b.BaseType)
                if (LuaExports.IsExported(b) || IsHostList(b)) exported = b;
            exported ??= type.GetInterfaces().FirstOrDefault(LuaExports.IsExported);
        }
        if (exported == null) reference = _opaqueMetatableRef;
        else if (exported != type) reference = MetatableFor(exported);
        else reference = BuildMetatable(type);
        _metatables[type] = reference;
        return reference;
    }

    private int BuildMetatable(Type type)
    {
        int top = lua_gettop(_L);
        bool isDelegate = typeof(Delegate).IsAssignableFrom(type);
        var binding = isDelegate ? null : TypeBinding.For(type);
        string typeName = TypeNames.Display(type);
        lua_createtable(_L, 0, 8);
        int mt = lua_gettop(_L);

        var accessors = binding?.InstanceAccessors.Values.ToArray() ?? Array.Empty<Accessor>();
        lua_createtable(_L, 0, (binding?.InstanceMethods.Count ?? 0) + accessors.Length);
        int lookup = lua_gettop(_L);
        for (int k = 0; k < accessors.Length; k++)
        {
            lua_pushinteger(_L, k);
            SetField(lookup, accessors[k].Name);
        }
        if (binding != null)
        {
            foreach (var (name, group) in binding.InstanceMethods)
            {
                HostCallbacks.PushClosure(_L, NewCell(group));
                SetField(lookup, name);
            }
            foreach (var (meta, group) in binding.Metamethods)
            {
                LuaThunk thunk = group.Thunk;
                if (meta == "__unm") thunk = (L, env) => { lua_settop(L, 1); return group.Thunk(L, env); };
                HostCallbacks.PushClosure(_L, NewCell(group.Name, thunk));
                SetField(mt, meta);
            }
            if (binding.ToStringMethod != null)
            {
                var toString = new OverloadSet(typeName + ":ToString", new[] { new Overload(binding.ToStringMethod, true, 2) });
                HostCallbacks.PushClosure(_L, NewCell(toString.Name, toString.Thunk));
                SetField(mt, "__tostring");
            }
        }
        else
        {
            var invoke = new OverloadSet(typeName, new[] { new Overload(type.GetMethod("Invoke")!, true, 2) });
            HostCallbacks.PushClosure(_L, NewCell(typeName, invoke.Thunk));
            SetField(mt, "__call");
        }

        var index = new MemberIndex(accessors, binding, typeName);
        PushIndexClosure(NewCell(typeName + ".__index", index.Get), lookup);
        SetField(mt, "__index");
        PushIndexClosure(NewCell(typeName + ".__newindex", index.Set), lookup);
        SetField(mt, "__newindex");
        if (binding == null || !binding.IsValue)
        {
            HostCallbacks.PushClosure(_L, _gcCell);
            SetField(mt, "__gc");
        }
        if (IsHostListOrDerived(type))
        {
            HostCallbacks.PushClosure(_L, NewCell(typeName + ".__len", CollectionCount));
            SetField(mt, "__len");
        }
        CopyOpaqueToString(mt);
        LuaStack.PushString(_L, typeName);
        SetField(mt, "__name");
        LuaStack.PushString(_L, typeName);
        SetField(mt, "__metatable");
        lua_settop(_L, mt);
        int reference = Ref();
        lua_settop(_L, top);
        return reference;
    }
}
