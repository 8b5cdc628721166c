/*
 * Runs the bridge workload through two libraries that convert values themselves, so no stack
 * handling appears here. Both constructors publish the host functions and `o` as globals, load the
 * shared script and then fetch its functions once. Benchmarks whose loop is in Lua make a single
 * call from C#; `CallLuaAdd2` and `LuaThroughDelegate` cross into Lua once per iteration.
 */
using MoonSharp.Interpreter;

namespace Kelo.Benchmarks;

/// <summary>The work through NLua (reflection-based binding over KeraLua).</summary>
internal sealed class NLuaBridgeWorkload : IBridgeWorkload
{
    private readonly NLua.Lua _lua;
    private readonly NLua.LuaFunction _add, _getId, _getSet, _setPosition, _string, _add2, _verify;
    private readonly Func<double, double, double> _delegate;

    public NLuaBridgeWorkload()
    {
        _lua = new NLua.Lua();
        // `RegisterFunction` takes a reflected method; no target object is given because the
        // methods are static.
        _lua.RegisterFunction("Add", typeof(BridgeApi).GetMethod(nameof(BridgeApi.Add)));
        _lua.RegisterFunction("SetPosition", typeof(BridgeApi).GetMethod(nameof(BridgeApi.SetPosition)));
        _lua.RegisterFunction("Echo", typeof(BridgeApi).GetMethod(nameof(BridgeApi.Echo)));
        _lua["o"] = new BridgeObject();
        _lua.DoString(BridgeScripts.WithN);
        (_add, _getId, _getSet, _setPosition, _string, _add2, _verify) = (_lua.GetFunction("bench_add"), _lua.GetFunction("bench_getid"),
            _lua.GetFunction("bench_getset"), _lua.GetFunction("bench_setposition"), _lua.GetFunction("bench_string"),
            _lua.GetFunction("add2"), _lua.GetFunction("verify"));
        // NLua builds a delegate of the requested type around the global `add2`, so the script
        // must have been loaded by then.
        _delegate = (Func<double, double, double>)_lua.GetFunction(typeof(Func<double, double, double>), "add2");
    }

    public void StaticAdd() => _add.Call();
    public void InstanceGetId() => _getId.Call();
    public void PropertyGetSet() => _getSet.Call();
    public void StaticSetPosition() => _setPosition.Call();
    public void StringBothWays() => _string.Call();

    public void CallLuaAdd2()
    {
        long sum = 0;
        // `Call` returns an array of boxed results. The cast unboxes, so it needs an exact `long`;
        // integer arguments give an integer sum in Lua, whereas a float result would come back as
        // a boxed `double` and make the cast throw.
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += (long)_add2.Call(i, 2)[0];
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
        if (!(bool)_verify.Call()[0] || _delegate(1.5, 2) != 3.5) throw new InvalidOperationException("The NLua bridge gives wrong results.");
    }

    public void Dispose() => _lua.Dispose();
}

/// <summary>The work through MoonSharp (a Lua interpreter written in C#).</summary>
internal sealed class MoonSharpBridgeWorkload : IBridgeWorkload
{
    private readonly Script _script;
    private readonly DynValue _add, _getId, _getSet, _setPosition, _string, _add2, _verify;
    private readonly Func<double, double, double> _delegate;

    public MoonSharpBridgeWorkload()
    {
        // MoonSharp must know the type before an instance can become a script value, so this comes
        // ahead of the assignment to `o`.
        UserData.RegisterType<BridgeObject>();
        _script = new Script();
        // The casts turn method groups into concrete delegate types, which the object-typed
        // indexer needs.
        _script.Globals["Add"] = (Func<double, double, double>)BridgeApi.Add;
        _script.Globals["SetPosition"] = (Action<BridgeObject, double, double, double>)BridgeApi.SetPosition;
        _script.Globals["Echo"] = (Func<string, string>)BridgeApi.Echo;
        _script.Globals["o"] = new BridgeObject();
        _script.DoString(BridgeScripts.WithN);
        DynValue Get(string name) => _script.Globals.Get(name);
        (_add, _getId, _getSet, _setPosition, _string, _add2, _verify) =
            (Get("bench_add"), Get("bench_getid"), Get("bench_getset"), Get("bench_setposition"), Get("bench_string"), Get("add2"), Get("verify"));
        // `is var f` matches any value, so the lambda branch is the one taken; the pattern only
        // gives the delegate a name to capture. The lambda adapts its general argument list to two
        // doubles, which are boxed on each call.
        _delegate = _add2.Function.GetDelegate<double>() is var f ? (a, b) => f(a, b) : null!;
    }

    public void StaticAdd() => _script.Call(_add);
    public void InstanceGetId() => _script.Call(_getId);
    public void PropertyGetSet() => _script.Call(_getSet);
    public void StaticSetPosition() => _script.Call(_setPosition);
    public void StringBothWays() => _script.Call(_string);

    public void CallLuaAdd2()
    {
        long sum = 0;
        // MoonSharp exposes numbers as `double`, so the result is converted to `long` and not
        // unboxed.
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += (long)_script.Call(_add2, i, 2).Number;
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
        if (!_script.Call(_verify).Boolean || _delegate(1.5, 2) != 3.5) throw new InvalidOperationException("The MoonSharp bridge gives wrong results.");
    }

    /// <summary>
    /// The interpreter is managed code with no native state to close.
    /// </summary>
    public void Dispose() { }
}
