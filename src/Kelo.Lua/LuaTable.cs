using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

/// <summary>
/// A handle to a Lua table. Reads and writes are raw (no metamethods), so they never run Lua code; the
/// function lookups of <see cref="TryGetFunction"/>, <c>TryInvoke</c> and <see cref="TryCall"/> follow the
/// metatable's <c>__index</c> like <c>t.name</c> does.
/// </summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>The raw value at a string key; null for nil.</summary>
    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    /// <summary>The raw value at an integer key; null for nil.</summary>
    public object? this[long index]
    {
        get => Get<object?>(index);
        set => Set(index, value);
    }

    /// <summary>The raw value at a string key, converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(string key)
    {
        nint L = Begin(out int top);
        try
        {
            Push(L);
            LuaStack.PushString(L, key);
            lua_rawget(L, -2);
            return Env.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The raw value at an integer key, converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(long index)
    {
        nint L = Begin(out int top);
        try
        {
            Push(L);
            lua_rawgeti(L, -1, index);
            return Env.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The raw value at any key (string, number, boolean, handle, host object).</summary>
    public object? GetAt(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Begin(out int top);
        try
        {
            Push(L);
            Env.PushValue(L, key);
            lua_rawget(L, -2);
            return Env.ToValue(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the raw value at a string key; null stores nil (removes the key).</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Begin(out int top);
        try
        {
            Push(L);
            LuaStack.PushString(L, key);
            Env.Push(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the raw value at an integer key.</summary>
    public void Set<T>(long index, T value)
    {
        nint L = Begin(out int top);
        try
        {
            Push(L);
            Env.Push(L, value);
            lua_rawseti(L, -2, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the raw value at any key but nil and NaN.</summary>
    public void SetAt(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
        nint L = Begin(out int top);
        try
        {
            Push(L);
            Env.PushValue(L, key);
            Env.PushValue(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The raw length (the border <c>#t</c> gives without a <c>__len</c>).</summary>
    public long Length
    {
        get
        {
            nint L = Begin(out int top);
            Push(L);
            long n = (long)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>
    /// The function at field <paramref name="name"/> as <c>t.name</c> finds it, the metatable's
    /// <c>__index</c> chain included (a script class's methods); false when it is not a function.
    /// </summary>
    /// <remarks>
    /// Tables in the <c>__index</c> chain are read raw, so no Lua code runs for them; an <c>__index</c>
    /// function runs inside a protected call.
    /// </remarks>
    /// <exception cref="LuaScriptException">An <c>__index</c> function raised an error, or the chain loops.</exception>
    public bool TryGetFunction(string name, out LuaFunc function)
    {
        ArgumentNullException.ThrowIfNull(name);
        function = null!;
        nint L = Begin(out int top);
        Push(L);
        if (Env.ReplaceWithField(name) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return false;
        }
        function = new LuaFunc(Env, Env.Ref());
        lua_settop(L, top);
        return true;
    }

    /// <summary>The function stored in the table itself at <paramref name="name"/> (a raw read, metatables ignored), or false.</summary>
    public bool TryGetRawFunction(string name, out LuaFunc function)
    {
        function = null!;
        nint L = Begin(out int top);
        Push(L);
        LuaStack.PushString(L, name);
        if (lua_rawget(L, -2) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return false;
        }
        function = new LuaFunc(Env, Env.Ref());
        lua_settop(L, top);
        return true;
    }

    /// <summary>Every key and value, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        nint L = Begin(out int top);
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                pairs.Add(new(Env.ToValue(L, -2)!, Env.ToValue(L, -1)));
                lua_settop(L, -2);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return pairs;
    }

    /// <summary>
    /// Calls the function at field <paramref name="name"/> (found as <see cref="TryGetFunction"/> finds it)
    /// when there is one; false when there is none.
    /// </summary>
    /// <exception cref="LuaScriptException">The function raised an error (or an <c>__index</c> function did).</exception>
    public bool TryInvoke(string name) => TryBeginCall(name, out int top) && Finish(top, 0);

    /// <summary>Calls field <paramref name="name"/> with one argument when it is a function.</summary>
    public bool TryInvoke<T1>(string name, T1 a1)
    {
        if (!TryBeginCall(name, out int top)) return false;
        nint L = Env.Handle;
        try { Env.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        return Finish(top, 1);
    }

    /// <summary>Calls field <paramref name="name"/> with two arguments when it is a function.</summary>
    public bool TryInvoke<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!TryBeginCall(name, out int top)) return false;
        nint L = Env.Handle;
        try { Env.Push(L, a1); Env.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        return Finish(top, 2);
    }

    /// <summary>Calls field <paramref name="name"/> with three arguments when it is a function.</summary>
    public bool TryInvoke<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!TryBeginCall(name, out int top)) return false;
        nint L = Env.Handle;
        try { Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        return Finish(top, 3);
    }

    /// <summary>Calls field <paramref name="name"/> with the arguments when it is a function; null when there is none.</summary>
    public object?[]? TryCall(string name, params object?[] args)
    {
        if (!TryBeginCall(name, out int top)) return null;
        nint L = Env.Handle;
        try { foreach (var a in args) Env.PushValue(L, a); }
        catch { lua_settop(L, top); throw; }
        return Env.CallAndCollect(top, args.Length);
    }

    private bool TryBeginCall(string name, out int top)
    {
        nint L = Begin(out top);
        Env.PushMessageHandler();
        Push(L);
        int type;
        try
        {
            type = Env.ReplaceWithField(name);
        }
        catch (LuaScriptException)
        {
            lua_settop(L, top);
            throw;
        }
        if (type == LUA_TFUNCTION) return true;
        lua_settop(L, top);
        return false;
    }

    private bool Finish(int top, int nargs)
    {
        Env.CallOrThrow(top, nargs, 0);
        lua_settop(Env.Handle, top);
        return true;
    }

    private nint Begin(out int top)
    {
        Env.ThrowIfWrongThread();
        nint L = Env.Handle;
        top = lua_gettop(L);
        return L;
    }
}
