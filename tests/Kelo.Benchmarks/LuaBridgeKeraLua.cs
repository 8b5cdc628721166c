/*
 * Runs the bridge workload on KeraLua's wrapper calls. The constructor registers the callbacks,
 * builds the global `o` as a userdata holding a slot number, loads the shared script and keeps a
 * reference to `add2`. Loops written in Lua are started by `CallGlobal` and come back through the
 * static callbacks, which rebuild a wrapper from the state pointer and find their object through
 * `Objects`. The remaining benchmarks loop in C# and push the function and its arguments by hand.
 */
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Kelo.Benchmarks;

/// <summary>
/// The work hand-written on KeraLua's own API: its LuaFunction delegates (kept in static fields) and
/// its wrapper calls (Lua.FromIntPtr, ToNumber, PushNumber...).
/// </summary>
internal sealed class KeraLuaBridgeWorkload : IBridgeWorkload
{
    /// <summary>
    /// Indexed by the number inside the userdata, so entries are blanked on collection and not
    /// removed; removal would make other stored indexes point at the wrong object.
    /// </summary>
    private static readonly List<BridgeObject?> Objects = new();
    /// <summary>
    /// Native Lua stores only a function pointer, which the garbage collector cannot see. These
    /// static references keep the delegates alive for as long as Lua may call them.
    /// </summary>
    private static readonly LuaFunction AddFn = Add, SetPositionFn = SetPosition, EchoFn = Echo, GetIdFn = GetId,
        IndexFn = Index, NewIndexFn = NewIndex, CollectFn = Collect;

    private readonly LuaState _lua;
    private readonly int _add2Ref;
    private readonly Func<double, double, double> _delegate;

    public KeraLuaBridgeWorkload()
    {
        _lua = new LuaState();
        _lua.Encoding = Encoding.UTF8;
        _lua.Register("Add", AddFn);
        _lua.Register("SetPosition", SetPositionFn);
        _lua.Register("Echo", EchoFn);
        _lua.NewMetaTable("BridgeObject");
        _lua.PushCFunction(IndexFn);
        _lua.SetField(-2, "__index");
        _lua.PushCFunction(NewIndexFn);
        _lua.SetField(-2, "__newindex");
        _lua.PushCFunction(CollectFn);
        _lua.SetField(-2, "__gc");
        _lua.Pop(1);
        unsafe
        {
            int* box = (int*)_lua.NewUserData(sizeof(int));
            Objects.Add(new BridgeObject());
            *box = Objects.Count - 1;
        }
        // Pushes the named metatable above the userdata; `SetMetaTable(-2)` attaches and pops it,
        // which leaves the userdata on top for `SetGlobal`.
        _lua.GetMetaTable("BridgeObject");
        _lua.SetMetaTable(-2);
        _lua.SetGlobal("o");
        // `DoString` returns true on failure and leaves the error message on top of the stack.
        if (_lua.DoString(BridgeScripts.WithN)) throw new InvalidOperationException(_lua.ToString(-1));
        _lua.GetGlobal("add2");
        // `Ref` pops the function and returns a registry key, which the later calls use in place
        // of a lookup by name.
        _add2Ref = _lua.Ref(LuaRegistry.Index);
        var lua = _lua;
        int add2 = _add2Ref;
        _delegate = (a, b) =>
        {
            // The function goes first, then its arguments in order. `PCall` replaces all three
            // with one result, and the `Pop` keeps the stack level across calls.
            lua.RawGetInteger(LuaRegistry.Index, add2);
            lua.PushNumber(a);
            lua.PushNumber(b);
            if (lua.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException();
            double r = lua.ToNumber(-1);
            lua.Pop(1);
            return r;
        };
    }

    private static unsafe BridgeObject Self(LuaState lua) => Objects[*(int*)lua.ToUserData(1)]!;

    private static int Add(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.PushNumber(BridgeApi.Add(lua.ToNumber(1), lua.ToNumber(2)));
        return 1;
    }

    private static int SetPosition(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        BridgeApi.SetPosition(Self(lua), lua.ToNumber(2), lua.ToNumber(3), lua.ToNumber(4));
        return 0;
    }

    /// <summary>
    /// Passing false to `ToString` reads the string directly, without going through a `__tostring`
    /// metamethod.
    /// </summary>
    private static int Echo(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.PushString(BridgeApi.Echo(lua.ToString(1, false)));
        return 1;
    }

    private static int GetId(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        lua.PushInteger(Self(lua).GetId());
        return 1;
    }

    /// <summary>
    /// Serves reads of `o`. For `o:GetId()` it returns the function, which Lua then calls with `o`
    /// as argument 1. The cached `GetIdFn` is pushed so that a read creates no new delegate.
    /// </summary>
    private static int Index(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        string key = lua.ToString(2, false);
        switch (key)
        {
            case "X": lua.PushNumber(Self(lua).X); break;
            case "Y": lua.PushNumber(Self(lua).Y); break;
            case "GetId": lua.PushCFunction(GetIdFn); break;
            default: lua.PushNil(); break;
        }
        return 1;
    }

    private static int NewIndex(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        if (lua.ToString(2, false) == "X") Self(lua).X = lua.ToNumber(3);
        return 0;
    }

    /// <summary>
    /// Runs as `__gc` and releases the managed object by clearing its slot.
    /// </summary>
    private static unsafe int Collect(nint state)
    {
        var lua = LuaState.FromIntPtr(state);
        Objects[*(int*)lua.ToUserData(1)] = null;
        return 0;
    }

    private void CallGlobal(string name)
    {
        _lua.GetGlobal(name);
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    public void StaticAdd() => CallGlobal("bench_add");
    public void InstanceGetId() => CallGlobal("bench_getid");
    public void PropertyGetSet() => CallGlobal("bench_getset");
    public void StaticSetPosition() => CallGlobal("bench_setposition");
    public void StringBothWays() => CallGlobal("bench_string");

    /// <summary>
    /// Integers go in and an integer comes out, unlike the delegate, which passes doubles. For `N`
    /// = 1000 the sum is 499500 + 2000 = 501500, so zero signals a broken call.
    /// </summary>
    public void CallLuaAdd2()
    {
        long sum = 0;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++)
        {
            _lua.RawGetInteger(LuaRegistry.Index, _add2Ref);
            _lua.PushInteger(i);
            _lua.PushInteger(2);
            if (_lua.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException();
            sum += _lua.ToInteger(-1);
            _lua.Pop(1);
        }
        if (sum == 0) throw new InvalidOperationException();
    }

    public void LuaThroughDelegate()
    {
        double sum = 0;
        var d = _delegate;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += d(i, 2);
        if (sum == 0) throw new InvalidOperationException();
    }

    public void Verify()
    {
        _lua.GetGlobal("verify");
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK || !_lua.ToBoolean(-1)) throw new InvalidOperationException("The KeraLua bridge gives wrong results.");
        _lua.Pop(1);
    }

    public void Dispose() => _lua.Dispose();
}
