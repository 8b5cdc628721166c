using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

/// <summary>
/// A handle to a Lua function. <see cref="Call(object?[])"/> is the general road (host values in, all
/// results out); the typed <c>Invoke</c> and <c>Call</c> shapes push and read their arguments without
/// boxing and allocate nothing for numbers, booleans, host objects and value types.
/// </summary>
/// <remarks>Every call is protected: a Lua error becomes a <see cref="LuaScriptException"/> and the stack is restored.</remarks>
public sealed class LuaFunc : LuaHandle
{
    internal LuaFunc(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls with host values and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        nint L = Begin(out int top);
        try { foreach (var a in args) Env.PushValue(L, a); }
        catch { lua_settop(L, top); throw; }
        return Env.CallAndCollect(top, args.Length);
    }

    public void Invoke()
    {
        Begin(out int top);
        End(top, 0);
    }

    public void Invoke<T1>(T1 a1)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        End(top, 1);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        End(top, 2);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        End(top, 3);
    }

    public TResult Call<TResult>()
    {
        Begin(out int top);
        return EndWithResult<TResult>(top, 0);
    }

    public TResult Call<T1, TResult>(T1 a1)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        return EndWithResult<TResult>(top, 1);
    }

    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        return EndWithResult<TResult>(top, 2);
    }

    public TResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        return EndWithResult<TResult>(top, 3);
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function (the handle stays owned by the caller).</summary>
    public Delegate ToDelegate(Type delegateType) => Interop.DelegateFactory.Create(delegateType, this);

    /// <summary>A second handle to the same function, owned by the caller.</summary>
    public LuaFunc Duplicate()
    {
        Env.ThrowIfWrongThread();
        Push(Env.Handle);
        return new LuaFunc(Env, Env.Ref());
    }

    /// <summary>Stack after: [top] handler, function.</summary>
    private nint Begin(out int top)
    {
        Env.ThrowIfWrongThread();
        nint L = Env.Handle;
        top = lua_gettop(L);
        Env.PushMessageHandler();
        Push(L);
        return L;
    }

    private void End(int top, int nargs)
    {
        Env.CallOrThrow(top, nargs, 0);
        lua_settop(Env.Handle, top);
    }

    private TResult EndWithResult<TResult>(int top, int nargs)
    {
        Env.CallOrThrow(top, nargs, 1);
        nint L = Env.Handle;
        try
        {
            return Env.To<TResult>(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
