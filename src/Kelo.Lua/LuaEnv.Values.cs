using System.Runtime.CompilerServices;
using Kelo.Lua.Binding;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Conversions between host values and Lua values.
//   Lua -> host (ToValue): nil -> null, boolean -> bool, integer -> long, float -> double, string -> string,
//   table -> LuaTable, function -> LuaFunc, host object userdata -> the object, value userdata -> the boxed
//   value, light userdata -> nint, a thread or foreign userdata -> null.
//   host -> Lua (PushValue): the reverse, plus every numeric type as a number, enums as integers,
//   byte[] as a string of exactly those bytes, delegates as callable userdata.
public sealed unsafe partial class LuaEnv
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    /// <summary>[-0, +0] The host value of the Lua value at <paramref name="idx"/>.</summary>
    internal object? ToValue(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? BoxedTrue : BoxedFalse;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return LuaStack.ToStringRaw(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(this, Ref(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunc(this, Ref(L));
            case LUA_TUSERDATA: return UserdataValue(L, idx);
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>[-0, +1] Pushes a host value by its run-time type.</summary>
    internal void PushValue(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case string s: LuaStack.PushString(L, s); return;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); return;
            case LuaHandle h:
                if (h.Env != this) throw new ArgumentException("A Lua handle belongs to another environment.");
                h.Push(L);
                return;
            case Enum e: lua_pushinteger(L, EnumToInteger(e)); return;
            case short or ushort or byte or sbyte or uint or char: lua_pushinteger(L, Convert.ToInt64(value)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case nint p: lua_pushlightuserdata(L, (void*)p); return;
        }
        if (ValueTypes.TryGet(value.GetType(), out var marshaller))
        {
            marshaller.PushBoxed(this, L, value);
            return;
        }
        PushObject(L, value);
    }

    private static long EnumToInteger(Enum e)
    {
        return Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e))
            : Convert.ToInt64(e);
    }

    /// <summary>[-0, +1] Pushes a value of static type <typeparamref name="T"/> without boxing where the type allows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStack.PushString(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(byte[])) LuaStack.PushBytes(L, Unsafe.As<T, byte[]>(ref value));
        else if (typeof(T).IsValueType && ValueMarshal<T>.Push != null) ValueMarshal<T>.Push(this, L, value);
        else if (!typeof(T).IsValueType && value is not null && ObjectOnly<T>.IsPlainObject(value)) PushObject(L, value);
        else PushValue(L, value);
    }

    /// <summary>[-0, +0] Reads the value at <paramref name="idx"/> as <typeparamref name="T"/>; throws InvalidCastException when it is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T To<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(double)) { double v = ToNumber(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)ToNumber(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { int v = checked((int)ToInteger(L, idx)); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ToInteger(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(object)) return (T)ToValue(L, idx)!;
        if (typeof(T) == typeof(string))
        {
            int t = lua_type(L, idx);
            string? s = t == LUA_TSTRING ? LuaStack.ToStringRaw(L, idx)
                : t == LUA_TNUMBER ? LuaStack.NumberText(L, idx)
                : t <= LUA_TNIL ? null
                : throw new InvalidCastException($"string expected, got {LuaStack.TypeName(t)}");
            return Unsafe.As<string?, T>(ref s);
        }
        if (typeof(T).IsValueType && ValueMarshal<T>.Read != null) return ValueMarshal<T>.Read(this, L, idx);
        return (T)Converters.FromLua(this, L, idx, typeof(T), idx)!;
    }

    /// <summary>Whether <typeparamref name="T"/> is read by <see cref="TryReadPrimitive{T}"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsPrimitive<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool);

    /// <summary>Whether pushing a <typeparamref name="T"/> can never throw (so no try block is needed around it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool PushNeverThrows<T>() => IsPrimitive<T>() || typeof(T) == typeof(string) || typeof(T) == typeof(byte[]);

    /// <summary>
    /// [-0, +0] Reads a primitive without throwing: LUA_TNONE when the value was read, else the Lua type
    /// that did not fit (an integer slot given a float with a fraction reports LUA_TNUMBER).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int TryReadPrimitive<T>(nint L, int idx, out T value)
    {
        int ok;
        value = default!;
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
        {
            double v = lua_tonumberx(L, idx, &ok);
            if (ok == 0) return lua_type(L, idx);
            if (typeof(T) == typeof(double)) value = Unsafe.As<double, T>(ref v);
            else { float f = (float)v; value = Unsafe.As<float, T>(ref f); }
            return LUA_TNONE;
        }
        if (typeof(T) == typeof(long) || typeof(T) == typeof(int))
        {
            long v = lua_tointegerx(L, idx, &ok);
            if (ok == 0) return lua_type(L, idx);
            if (typeof(T) == typeof(long)) value = Unsafe.As<long, T>(ref v);
            else
            {
                if (v < int.MinValue || v > int.MaxValue) return LUA_TNUMBER;
                int i = (int)v;
                value = Unsafe.As<int, T>(ref i);
            }
            return LUA_TNONE;
        }
        bool b = lua_toboolean(L, idx) != 0;
        value = Unsafe.As<bool, T>(ref b);
        return LUA_TNONE;
    }

    private static double ToNumber(nint L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new InvalidCastException($"number expected, got {LuaStack.TypeName(lua_type(L, idx))}");
        return v;
    }

    private static long ToInteger(nint L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw new InvalidCastException($"integer expected, got {LuaStack.TypeName(lua_type(L, idx))}");
        return v;
    }

    /// <summary>Whether a reference value can go straight to the object path (no special marshalling).</summary>
    private static class ObjectOnly<T>
    {
        private static readonly bool Plain = !typeof(T).IsValueType && typeof(T) != typeof(object)
            && !typeof(LuaHandle).IsAssignableFrom(typeof(T)) && !typeof(Delegate).IsAssignableFrom(typeof(T))
            && typeof(T) != typeof(string) && typeof(T) != typeof(byte[]) && typeof(T) != typeof(Array)
            && typeof(T) != typeof(Enum) && typeof(T) != typeof(ValueType);

        public static bool IsPlainObject(T value) => Plain;
    }
}
