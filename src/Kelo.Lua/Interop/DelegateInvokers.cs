namespace Kelo.Lua.Interop;

// Targets for delegates made from Lua functions with up to three plain (not ref/out) parameters: the
// delegate is bound straight to Invoke, which is the typed LuaFunc call, so a call through such a
// delegate costs one delegate hop over calling the handle itself.

internal sealed class ActionInvoker(LuaFunc f)
{
    public void Invoke() => f.Invoke();
}

internal sealed class ActionInvoker<T1>(LuaFunc f)
{
    public void Invoke(T1 a1) => f.Invoke(a1);
}

internal sealed class ActionInvoker<T1, T2>(LuaFunc f)
{
    public void Invoke(T1 a1, T2 a2) => f.Invoke(a1, a2);
}

internal sealed class ActionInvoker<T1, T2, T3>(LuaFunc f)
{
    public void Invoke(T1 a1, T2 a2, T3 a3) => f.Invoke(a1, a2, a3);
}

internal sealed class FuncInvoker<TResult>(LuaFunc f)
{
    public TResult Invoke() => f.Call<TResult>();
}

internal sealed class FuncInvoker<T1, TResult>(LuaFunc f)
{
    public TResult Invoke(T1 a1) => f.Call<T1, TResult>(a1);
}

internal sealed class FuncInvoker<T1, T2, TResult>(LuaFunc f)
{
    public TResult Invoke(T1 a1, T2 a2) => f.Call<T1, T2, TResult>(a1, a2);
}

internal sealed class FuncInvoker<T1, T2, T3, TResult>(LuaFunc f)
{
    public TResult Invoke(T1 a1, T2 a2, T3 a3) => f.Call<T1, T2, T3, TResult>(a1, a2, a3);
}
