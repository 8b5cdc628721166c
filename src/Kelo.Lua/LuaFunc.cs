using System.Runtime.CompilerServices;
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
        nint L = BeginAt(out int top);
        try { foreach (var a in args) Env.PushValue(L, a); }
        catch { lua_settop(L, top); throw; }
        return Env.CallAndCollect(top, args.Length);
    }

    public void Invoke()
    {
        Begin();
        End(0);
    }




    public TResult Call<TResult>()
    {
        Begin();
        return EndWithResult<TResult>(0);
    }




    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke<T1>(T1 a1)
    {
        if (LuaEnv.PushNeverThrows<T1>()) InvokeFast<T1>(a1);
        else InvokeGuarded<T1>(a1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void InvokeFast<T1>(T1 a1)
    {
        nint L = Begin();
        Env.Push(L, a1);
        End(1);
    }

    private void InvokeGuarded<T1>(T1 a1)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        EndAt(top, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (LuaEnv.PushNeverThrows<T1>() && LuaEnv.PushNeverThrows<T2>()) InvokeFast<T1, T2>(a1, a2);
        else InvokeGuarded<T1, T2>(a1, a2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void InvokeFast<T1, T2>(T1 a1, T2 a2)
    {
        nint L = Begin();
        Env.Push(L, a1); Env.Push(L, a2);
        End(2);
    }

    private void InvokeGuarded<T1, T2>(T1 a1, T2 a2)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        EndAt(top, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (LuaEnv.PushNeverThrows<T1>() && LuaEnv.PushNeverThrows<T2>() && LuaEnv.PushNeverThrows<T3>()) InvokeFast<T1, T2, T3>(a1, a2, a3);
        else InvokeGuarded<T1, T2, T3>(a1, a2, a3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void InvokeFast<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3);
        End(3);
    }

    private void InvokeGuarded<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        EndAt(top, 3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Call<T1, TResult>(T1 a1)
    {
        if (LuaEnv.PushNeverThrows<T1>()) return CallFast<T1, TResult>(a1);
        else return CallGuarded<T1, TResult>(a1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult CallFast<T1, TResult>(T1 a1)
    {
        nint L = Begin();
        Env.Push(L, a1);
        return EndWithResult<TResult>(1);
    }

    private TResult CallGuarded<T1, TResult>(T1 a1)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); }
        catch { lua_settop(L, top); throw; }
        return EndWithResultAt<TResult>(top, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (LuaEnv.PushNeverThrows<T1>() && LuaEnv.PushNeverThrows<T2>()) return CallFast<T1, T2, TResult>(a1, a2);
        else return CallGuarded<T1, T2, TResult>(a1, a2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult CallFast<T1, T2, TResult>(T1 a1, T2 a2)
    {
        nint L = Begin();
        Env.Push(L, a1); Env.Push(L, a2);
        return EndWithResult<TResult>(2);
    }

    private TResult CallGuarded<T1, T2, TResult>(T1 a1, T2 a2)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); }
        catch { lua_settop(L, top); throw; }
        return EndWithResultAt<TResult>(top, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (LuaEnv.PushNeverThrows<T1>() && LuaEnv.PushNeverThrows<T2>() && LuaEnv.PushNeverThrows<T3>()) return CallFast<T1, T2, T3, TResult>(a1, a2, a3);
        else return CallGuarded<T1, T2, T3, TResult>(a1, a2, a3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult CallFast<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        nint L = Begin();
        Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3);
        return EndWithResult<TResult>(3);
    }

    private TResult CallGuarded<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        nint L = BeginAt(out int top);
        try { Env.Push(L, a1); Env.Push(L, a2); Env.Push(L, a3); }
        catch { lua_settop(L, top); throw; }
        return EndWithResultAt<TResult>(top, 3);
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function (with its own reference; this handle stays the caller's).</summary>
    public Delegate ToDelegate(Type delegateType) => Interop.DelegateFactory.Create(delegateType, this);

    /// <summary>A second handle to the same function, owned by the caller.</summary>
    public LuaFunc Duplicate()
    {
        Env.ThrowIfWrongThread();
        Push(Env.Handle);
        return new LuaFunc(Env, Env.Ref());
    }

    // Two ways to start a call. Begin pushes handler and function without reading the top: the end is
    // restored relative to the top, so the pushes in between must not throw. BeginAt reads the top for
    // the shapes whose pushes may throw (objects, handles of another environment).

    /// <summary>Stack after: handler, function on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint Begin()
    {
        nint L = Env.Enter();
        int reference = Reference;
        if (reference <= 0) throw new ObjectDisposedException(nameof(LuaFunc));
        Env.PushCall(L, reference);
        return L;
    }

    /// <summary>Stack after: [top] handler, function.</summary>
    private nint BeginAt(out int top)
    {
        nint L = Env.Enter();
        int reference = Reference;
        if (reference <= 0) throw new ObjectDisposedException(nameof(LuaFunc));
        top = lua_gettop(L);
        Env.PushCall(L, reference);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void End(int nargs)
    {
        Env.CallRelative(nargs, 0);
        lua_settop(Env.Handle, -2);
    }

    private void EndAt(int top, int nargs)
    {
        Env.CallOrThrow(top, nargs, 0);
        lua_settop(Env.Handle, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult EndWithResult<TResult>(int nargs)
    {
        var env = Env;
        env.CallRelative(nargs, 1);
        nint L = env.Handle;
        if (LuaEnv.IsPrimitive<TResult>())
        {
            // No try block on the hot road: read, reset the stack, then complain if the type was wrong.
            int type = LuaEnv.TryReadPrimitive(L, -1, out TResult value);
            lua_settop(L, -3);
            if (type != LUA_TNONE) throw new InvalidCastException($"{typeof(TResult).Name} expected, got {Interop.LuaStack.TypeName(type)}");
            return value;
        }
        return ReadResult<TResult>(L, lua_gettop(L) - 2);
    }

    private TResult EndWithResultAt<TResult>(int top, int nargs)
    {
        Env.CallOrThrow(top, nargs, 1);
        return ReadResult<TResult>(Env.Handle, top);
    }

    /// <summary>Stack on entry: [top] handler, result. Reads the result and restores the top, also when the read throws.</summary>
    private TResult ReadResult<TResult>(nint L, int top)
    {
        TResult result;
        try
        {
            result = Env.To<TResult>(L, top + 2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        lua_settop(L, top);
        return result;
    }
}
