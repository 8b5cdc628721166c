/*
 * Carries values between Lua stack slots and typed C# variables for compiled member bodies,
 * keeping no state of its own. Plain scalars, strings and bytes go through LuaStack or the Lua
 * API, host objects through the LuaEnv, unmanaged structs through ValueBox, and types known only
 * as a Type through Converters. A body reads its instance from slot 1 and its arguments from their
 * slots, then pushes its results. Readers that accept nil test lua_type against LUA_TNIL with <=,
 * because a missing argument reports -1 and nil reports 0, so both become null.
 */
using System.Runtime.CompilerServices;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>
/// Argument readers and result pushers that compiled member bodies call. Each reads or pushes one
/// stack slot; readers throw a <see cref="LuaBindingException"/> naming the argument on a mismatch.
/// </summary>
internal static unsafe class Args
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(nint L, int i) => LuaStack.CheckNumber(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Integer(nint L, int i) => LuaStack.CheckInteger(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(nint L, int i)
    {
        long v = LuaStack.CheckInteger(L, i);
        // Checked before the cast because an unchecked cast would wrap: 2147483648 would arrive as
        // -2147483648.
        if (v < int.MinValue || v > int.MaxValue) throw new LuaBindingException($"bad argument #{i} (integer out of range)");
        return (int)v;
    }

    /// <summary>A char from a number (its code) or from a one-character string, as scripts pass separators.</summary>
    public static char Char(nint L, int i)
    {
        // Tests the actual Lua type, so the string "7" gives the character '7' (code 55) while the
        // number 7 gives code 7. Length counts UTF-16 units: an empty string is refused, and so is
        // a character that needs a surrogate pair, since its length is 2.
        if (lua_type(L, i) == LUA_TSTRING)
        {
            string text = LuaStack.ToStringRaw(L, i) ?? "";
            if (text.Length == 1) return text[0];
            throw new LuaBindingException($"bad argument #{i} (one character expected, got a string of {text.Length})");
        }
        long v = LuaStack.CheckInteger(L, i);
        if (v < char.MinValue || v > char.MaxValue) throw new LuaBindingException($"bad argument #{i} (character code out of range)");
        return (char)v;
    }

    /// <summary>
    /// Follows Lua truthiness and never throws on a mismatch: nil, false and a missing argument are
    /// false, while 0 and "" are true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Boolean(nint L, int i) => lua_toboolean(L, i) != 0;

    public static string? String(nint L, int i) => LuaStack.CheckString(L, i);

    public static byte[]? Bytes(nint L, int i) => LuaStack.CheckBytes(L, i);

    public static LuaTable? Table(LuaEnv env, nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw LuaStack.ArgError(L, i, "table");
        return (LuaTable)env.ToValue(L, i)!;
    }

    public static LuaFunc? Function(LuaEnv env, nint L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw LuaStack.ArgError(L, i, "function");
        return (LuaFunc)env.ToValue(L, i)!;
    }

    public static object? Any(LuaEnv env, nint L, int i) => env.ToValue(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Object<T>(LuaEnv env, nint L, int i) where T : class
    {
        // The object lookup comes first, so a matching argument needs no type query. A host object
        // of another class fails the pattern, is not nil, and ends in the argument error.
        if (env.TryGetObject(L, i) is T obj) return obj;
        if (lua_type(L, i) <= LUA_TNIL) return null;
        throw LuaStack.ArgError(L, i, TypeNames.Of(typeof(T)));
    }

    /// <summary>The host object at 1 (the instance), or null; the compiled body casts it with its own type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfObject(LuaEnv env, nint L) => env.TryGetObject(L, 1);

    /// <summary>The host object at <paramref name="i"/>, or null; the compiled body casts it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(LuaEnv env, nint L, int i) => env.TryGetObject(L, i);

    /// <summary>
    /// For bodies that cast SelfObject themselves; unlike an argument, a nil self is an error too.
    /// Calling obj.f(5) instead of obj:f(5) puts 5 in slot 1, so the message reports a number.
    /// </summary>
    public static void ThrowBadSelf(nint L, Type expected)
        => throw new LuaBindingException($"bad self ({TypeNames.Of(expected)} expected, got {LuaStack.TypeName(lua_type(L, 1))}; call methods with ':')");

    /// <summary>Called when the cast of argument <paramref name="i"/> gave null: fine for nil, an argument error otherwise.</summary>
    public static void CheckNilArgument(nint L, int i, Type expected)
    {
        if (lua_type(L, i) > LUA_TNIL) throw LuaStack.ArgError(L, i, TypeNames.Of(expected));
    }

    /// <summary>The instance of an instance call: never nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaEnv env, nint L) where T : class
    {
        if (env.TryGetObject(L, 1) is T obj) return obj;
        throw new LuaBindingException($"bad self ({TypeNames.Of(typeof(T))} expected, got {LuaStack.TypeName(lua_type(L, 1))}; call methods with ':')");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Value<T>(LuaEnv env, nint L, int i) where T : unmanaged => ValueBox<T>.Check(env, L, i);

    public static T? Delegate<T>(LuaEnv env, nint L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        // A Lua function is wrapped as a delegate of exactly type T; a host delegate is handed
        // back as it is, provided it is already a T.
        if (t == LUA_TFUNCTION) return (T)env.DelegateFor(L, i, typeof(T));
        if (env.TryGetObject(L, i) is T d) return d;
        throw LuaStack.ArgError(L, i, "function");
    }

    public static object? Convert(LuaEnv env, nint L, int i, Type type) => Converters.FromLua(env, L, i, type, i);

    public static T[] Params<T>(LuaEnv env, nint L, int start)
    {
        // Call this before pushing anything, since the top slot marks the last argument. With
        // start 3 and top 5 it reads slots 3, 4 and 5. The early return also keeps the length from
        // going negative, as start 3 with top 1 would give -1.
        int top = lua_gettop(L);
        if (top < start) return System.Array.Empty<T>();
        var items = new T[top - start + 1];
        for (int k = 0; k < items.Length; k++) items[k] = (T)Converters.FromLua(env, L, start + k, typeof(T), start + k)!;
        return items;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => lua_gettop(L);

    // ---- results ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(nint L, string? v) => LuaStack.PushString(L, v);

    public static void PushBytes(nint L, byte[]? v) => LuaStack.PushBytes(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(LuaEnv env, nint L, object? v)
    {
        // Mirrors Object, which reads nil as null.
        if (v == null) lua_pushnil(L);
        else env.PushObject(L, v);
    }

    public static void PushAny(LuaEnv env, nint L, object? v) => env.PushValue(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(LuaEnv env, nint L, T v) where T : unmanaged => ValueBox<T>.Push(env, L, v);

    /// <summary>
    /// Value returns the struct by value, so a body that changes it changes only its own copy. This
    /// passes the changed copy to ValueBox for slot i, where PushValue would push a new result.
    /// </summary>
    public static void StoreValue<T>(nint L, int i, T v) where T : unmanaged => ValueBox<T>.Store(L, i, v);
}
