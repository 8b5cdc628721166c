using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua;

// Lua functions handed to the host as delegates. The same function converted to the same delegate type
// gives the same delegate while that delegate lives, so a handler added with add_Event(f) can be
// removed with remove_Event(f). The cache holds the delegates weakly; Tick drops dead entries.
public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<(nint, Type), WeakReference<Delegate>> _delegates = new();

    /// <summary>[-0, +0] The delegate of type <paramref name="delegateType"/> for the function at <paramref name="idx"/>.</summary>
    internal Delegate DelegateFor(nint L, int idx, Type delegateType)
    {
        var key = ((nint)lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        lua_pushvalue(L, idx);
        var function = new LuaFunc(this, Ref(L));
        var created = DelegateFactory.CreateOwning(delegateType, function);
        _delegates[key] = new WeakReference<Delegate>(created);
        return created;
    }

    private void TickDelegates()
    {
        if (_delegates.Count == 0) return;
        List<(nint, Type)>? dead = null;
        foreach (var (key, weak) in _delegates)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(key);
        if (dead != null) foreach (var key in dead) _delegates.Remove(key);
    }

    internal int DelegateCacheCount => _delegates.Count;
}
