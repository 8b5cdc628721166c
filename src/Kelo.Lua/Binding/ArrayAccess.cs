using System.Reflection;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>
/// The <c>__index</c>, <c>__newindex</c> and <c>__len</c> bodies of one host array type, indexed the way
/// C# does: <c>a[0]</c> is the first element, <c>a.Length</c> and <c>#a</c> the element count.
/// </summary>
/// <remarks>
/// Elements travel by their static type (<see cref="ArrayAccess{T}"/>), so numbers, booleans, host
/// objects and registered value types are read and written without boxing. Only one-dimensional,
/// zero-based arrays can be indexed; any other array answers <c>Length</c> and refuses an index.
/// </remarks>
internal static class ArrayAccess
{
    public readonly record struct Bodies(LuaThunk Get, LuaThunk Set, LuaThunk Length);

    public static Bodies For(Type arrayType)
    {
        Type element = arrayType.GetElementType()!;
        if (arrayType.IsSZArray && !element.IsPointer && !element.IsFunctionPointer && !element.IsByRefLike)
        {
            var access = typeof(ArrayAccess<>).MakeGenericType(element);
            return new Bodies(Thunk(access, nameof(ArrayAccess<int>.Get)), Thunk(access, nameof(ArrayAccess<int>.Set)), Length);
        }
        string name = Name(arrayType);
        return new Bodies(
            (L, env) => KeyIsLength(L) ? Length(L, env) : throw new LuaBindingException($"{name} cannot be indexed from Lua (only one-dimensional arrays can)"),
            (L, _) => throw new LuaBindingException($"{name} cannot be indexed from Lua (only one-dimensional arrays can)"),
            Length);
    }

    /// <summary>What error messages call an array type: "System.String[]", "System.Int32[,]".</summary>
    public static string Name(Type arrayType) => TypeNames.Display(arrayType);

    /// <summary>__len(array). Stack: [-0, +1].</summary>
    public static int Length(nint L, LuaEnv env)
    {
        var array = (Array)env.TryGetObject(L, 1)!;
        lua_pushinteger(L, array.LongLength);
        return 1;
    }

    /// <summary>[-0, +0] Whether the key at 2 is the string "Length".</summary>
    public static unsafe bool KeyIsLength(nint L)
    {
        if (lua_type(L, 2) != LUA_TSTRING) return false;
        nuint len;
        byte* p = lua_tolstring(L, 2, &len);
        return new ReadOnlySpan<byte>(p, (int)len).SequenceEqual("Length"u8);
    }

    /// <summary>[-0, +0] The index at 2 checked against <paramref name="length"/>; an error naming both when it is outside.</summary>
    public static unsafe int CheckIndex(nint L, int length, Type collection)
    {
        int ok;
        long index = lua_tointegerx(L, 2, &ok);
        if (ok == 0)
        {
            string got = lua_type(L, 2) == LUA_TNUMBER ? "number " + LuaStack.NumberText(L, 2) : LuaStack.TypeName(lua_type(L, 2));
            throw new LuaBindingException($"{TypeNames.Display(collection)} index must be an integer, got {got}");
        }
        if ((ulong)index >= (ulong)length)
            throw new LuaBindingException($"index {index} out of range for {TypeNames.Display(collection)} of length {length}");
        return (int)index;
    }

    private static LuaThunk Thunk(Type access, string method) =>
        access.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<LuaThunk>();
}

/// <summary>Element access of <typeparamref name="T"/>[] (see <see cref="ArrayAccess"/>).</summary>
internal static class ArrayAccess<T>
{
    /// <summary>__index(array, key). Stack: [-0, +1]. An integer key reads the element, "Length" the count, other names nil.</summary>
    public static int Get(nint L, LuaEnv env)
    {
        var array = (T[])env.TryGetObject(L, 1)!;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            env.Push(L, array[ArrayAccess.CheckIndex(L, array.Length, typeof(T[]))]);
            return 1;
        }
        if (ArrayAccess.KeyIsLength(L)) lua_pushinteger(L, array.Length);
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>__newindex(array, key, value). Stack: [-0, +0]. The value is converted to <typeparamref name="T"/>.</summary>
    public static int Set(nint L, LuaEnv env)
    {
        var array = (T[])env.TryGetObject(L, 1)!;
        if (lua_type(L, 2) != LUA_TNUMBER)
        {
            string key = lua_type(L, 2) == LUA_TSTRING ? LuaStack.ToStringRaw(L, 2)! : LuaStack.TypeName(lua_type(L, 2));
            throw new LuaBindingException(key == "Length"
                ? $"'Length' of {TypeNames.Display(typeof(T[]))} is read-only"
                : $"{TypeNames.Display(typeof(T[]))} has no member '{key}'");
        }
        int index = ArrayAccess.CheckIndex(L, array.Length, typeof(T[]));
        array[index] = Element(env, L);
        return 0;
    }

    private static T Element(LuaEnv env, nint L)
    {
        try
        {
            return env.To<T>(L, 3);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or LuaBindingException)
        {
            throw new LuaBindingException($"cannot store a {LuaStack.TypeName(lua_type(L, 3))} in {TypeNames.Display(typeof(T[]))} ({Reason(e)})");
        }
    }

    private static string Reason(Exception e) => e switch
    {
        OverflowException => "number out of range",
        LuaBindingException b when b.Message.StartsWith("bad argument #3 (", StringComparison.Ordinal) => b.Message["bad argument #3 (".Length..^1],
        _ => e.Message,
    };
}
