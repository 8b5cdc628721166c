/*
 * Sorts .NET types into conversion kinds, reads a Lua value as a requested type through boxing,
 * and scores how well a Lua value fits a parameter. Classify is the shared key: FromLua switches
 * on it, ThunkCompiler picks its typed reads and pushes by it, and Overload stores its results to
 * hand back to Score. Scoring only helps to choose an overload; the chosen thunk then converts the
 * arguments itself.
 */
using System.Globalization;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>How a parameter or result of a host member travels between Lua and C#.</summary>
internal enum ValueKind
{
    Void,
    Double,     // double, float, decimal
    Integer,    // the integral primitives
    Boolean,
    String,
    Bytes,      // byte[] as a Lua string of exactly those bytes
    Enum,       // an integer
    Table,      // LuaTable
    Function,   // LuaFunc
    Delegate,   // a Lua function turned into the delegate type, or a host delegate
    Value,      // a registered value type (copied into a userdata)
    Object,     // a host object (userdata)
    Any,        // object: by the value's own type
    Other,      // everything else: converted on the general path
}

/// <summary>The general (boxing) conversions, for the member shapes that are not on hot paths.</summary>
internal static class Converters
{
    /// <summary>
    /// Tests run from specific to general and the first match wins: an enum is also a value type,
    /// so it must be caught before the IsValueType test. A nullable such as int? matches none of
    /// the primitive tests and ends as Other unless it is registered.
    /// </summary>
    public static ValueKind Classify(Type t)
    {
        if (t == typeof(void)) return ValueKind.Void;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return ValueKind.Double;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char)) return ValueKind.Integer;
        if (t == typeof(bool)) return ValueKind.Boolean;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(byte[])) return ValueKind.Bytes;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(LuaTable)) return ValueKind.Table;
        if (t == typeof(LuaFunc)) return ValueKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return ValueKind.Delegate;
        if (t == typeof(object)) return ValueKind.Any;
        // The answer depends on registration at the time of the call; Overload keeps the kind it
        // got, so registering a struct later does not change it.
        if (t.IsValueType) return ValueTypes.IsRegistered(t) ? ValueKind.Value : ValueKind.Other;
        // The namespace test applies only to abstract types: System.Type becomes Other, while
        // System.IO.Stream, also abstract but in another namespace, stays Object.
        if (t.IsInterface || t.IsAbstract && t.Namespace == "System" || t == typeof(Array) || typeof(LuaHandle).IsAssignableFrom(t)) return ValueKind.Other;
        return ValueKind.Object;
    }

    /// <summary>[-0, +0] The value at <paramref name="idx"/> as <paramref name="type"/>, else an argument error numbered <paramref name="argNo"/>.</summary>
    public static object? FromLua(LuaEnv env, nint L, int idx, Type type, int argNo)
    {
        int t = lua_type(L, idx);
        if (type == typeof(object)) return env.ToValue(L, idx);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // An absent argument has a type below nil, so this covers both. Otherwise the
            // underlying type is read, and its box serves for the nullable as well.
            if (t <= LUA_TNIL) return null;
            type = underlying;
        }
        if (t <= LUA_TNIL && !type.IsValueType) return null;
        switch (Classify(type))
        {
            case ValueKind.Double:
                return System.Convert.ChangeType(LuaStack.CheckNumber(L, idx), type, CultureInfo.InvariantCulture);
            case ValueKind.Integer:
                if (type == typeof(char)) return Args.Char(L, idx);
                try
                {
                    // ChangeType checks the range: 300 for a byte throws OverflowException, which
                    // is turned into an argument error below.
                    return System.Convert.ChangeType(LuaStack.CheckInteger(L, idx), type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    throw new LuaBindingException($"bad argument #{argNo} (integer out of range)");
                }
            // Lua truth, with no type check: nil and false give false, and anything else, 0
            // included, gives true.
            case ValueKind.Boolean: return lua_toboolean(L, idx) != 0;
            case ValueKind.String: return LuaStack.CheckString(L, idx);
            case ValueKind.Bytes: return LuaStack.CheckBytes(L, idx);
            case ValueKind.Enum: return Enum.ToObject(type, LuaStack.CheckInteger(L, idx));
            case ValueKind.Table: return Args.Table(env, L, idx);
            case ValueKind.Function: return Args.Function(env, L, idx);
            case ValueKind.Delegate:
                // A userdata may hold a host delegate, so a non-function goes on to the general
                // path instead of failing here.
                if (t == LUA_TFUNCTION) return env.DelegateFor(L, idx, type);
                break;
        }
        object? value = env.ToValue(L, idx);
        if (value != null && type.IsInstanceOfType(value)) return value;
        // The rejected handle reaches no caller, so it has to be released here.
        if (value is LuaHandle handle) handle.Dispose();
        throw new LuaBindingException($"bad argument #{argNo} ({TypeNames.Of(type)} expected, got {LuaStack.TypeName(t)})");
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits a parameter: 0 not at all, 1 by conversion, 2 exactly.</summary>
    public static int Score(LuaEnv env, nint L, int idx, Type type, ValueKind kind)
    {
        int t = lua_type(L, idx);
        switch (kind)
        {
            // With the integer case this steers overloads: 3 scores 1 for double and 2 for int,
            // 3.0 scores 2 and 1, and 3.5 scores 2 and 0.
            case ValueKind.Double: return t == LUA_TNUMBER ? (lua_isinteger(L, idx) != 0 ? 1 : 2) : 0;
            case ValueKind.Integer:
            case ValueKind.Enum:
                if (t == LUA_TSTRING && type == typeof(char)) return LuaStack.ToStringRaw(L, idx)?.Length == 1 ? 2 : 0;
                if (t != LUA_TNUMBER) return 0;
                if (lua_isinteger(L, idx) != 0) return 2;
                unsafe
                {
                    int ok;
                    lua_tointegerx(L, idx, &ok);
                    return ok != 0 ? 1 : 0;
                }
            case ValueKind.Boolean: return t == LUA_TBOOLEAN ? 2 : 0;
            case ValueKind.String: return t == LUA_TSTRING ? 2 : t == LUA_TNUMBER || t == LUA_TNIL ? 1 : 0;
            case ValueKind.Bytes: return t == LUA_TSTRING ? 2 : t == LUA_TNIL ? 1 : 0;
            case ValueKind.Table: return t == LUA_TTABLE ? 2 : t == LUA_TNIL ? 1 : 0;
            case ValueKind.Function: return t == LUA_TFUNCTION ? 2 : t == LUA_TNIL ? 1 : 0;
            case ValueKind.Delegate:
                if (t == LUA_TFUNCTION) return 2;
                if (t == LUA_TNIL) return 1;
                return type.IsInstanceOfType(env.TryGetObject(L, idx)) ? 2 : 0;
            case ValueKind.Value:
                return ValueTypes.Holds(L, idx, type) ? 2 : 0;
            case ValueKind.Object:
                if (t == LUA_TNIL) return 1;
                object? obj = env.TryGetObject(L, idx);
                // An exact runtime type scores 3, above the usual 2, so for a Derived argument an
                // overload taking Derived beats one taking Base.
                return obj == null ? 0 : obj.GetType() == type ? 3 : type.IsInstanceOfType(obj) ? 2 : 0;
            case ValueKind.Any: return 1;
            default:
                if (t == LUA_TNIL) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? 0 : 1;
                object? v = env.ToValue(L, idx);
                bool fits = v != null && type.IsInstanceOfType(v);
                // Only a probe: the handle made for the test is dropped, and the chosen overload
                // reads the argument again.
                if (v is LuaHandle h) h.Dispose();
                return fits ? 1 : 0;
        }
    }
}
