using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

/// <summary>
/// A host-side reference to a Lua value (a registry reference), owned by whoever holds it.
/// </summary>
/// <remarks>
/// Dispose releases the reference at once; disposing twice is harmless. A handle collected without
/// Dispose only queues its reference from the finalizer (which never touches the Lua state), and the
/// environment's <see cref="LuaEnv.Tick"/> releases it. A handle of a disposed environment throws
/// <see cref="ObjectDisposedException"/> when used.
/// </remarks>
public abstract class LuaHandle : IDisposable
{
    private int _reference;

    private protected LuaHandle(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>False once disposed.</summary>
    public bool IsAlive => _reference > 0 && !Env.IsDisposed;

    internal int Reference => _reference;

    /// <summary>[-0, +1] Pushes the referenced value.</summary>
    internal void Push(nint L)
    {
        if (_reference <= 0) throw new ObjectDisposedException(GetType().Name);
        Env.ThrowIfDisposed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
    }

    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref _reference, LUA_NOREF);
        if (reference > 0 && !Env.IsDisposed) Env.Release(reference);
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        int reference = _reference;
        if (reference > 0) Env.QueueRelease(reference);
    }

    /// <summary>True when both handles refer to the same Lua value (raw equality).</summary>
    public bool RefersToSameValue(LuaHandle? other)
    {
        if (other == null || other.Env != Env) return false;
        nint L = Env.Handle;
        Env.ThrowIfWrongThread();
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }
}
