/*
 * Runs the bridge workload through `LuaEnv`. The constructor registers the host types, sets the
 * globals the shared script expects, loads that script and keeps handles to its functions. The
 * benchmarks then invoke those handles, so no global lookup by name falls inside a measurement.
 */
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo.Benchmarks;

/// <summary>The work through our own layer (src/Kelo.Lua).</summary>
internal sealed class KeloBridgeWorkload : IBridgeWorkload
{
    private readonly LuaEnv _env;
    private readonly LuaFunc _add, _getId, _getSet, _setPosition, _string, _add2, _verify;
    private readonly Func<double, double, double> _delegate;

    public KeloBridgeWorkload()
    {
        LuaExports.Register(typeof(BridgeApi));
        LuaExports.Register(typeof(BridgeObject));
        _env = new LuaEnv();
        _env.Globals.Set("o", new BridgeObject());
        // The bench functions read these globals when they are called, not when they are defined,
        // so the aliases must exist before the first call.
        _env.DoString(@"
            local api = Kelo.Benchmarks.BridgeApi
            Add, SetPosition, Echo = api.Add, api.SetPosition, api.Echo");
        _env.DoString(BridgeScripts.WithN);
        LuaFunc Get(string name) => _env.Globals.Get<LuaFunc>(name);
        (_add, _getId, _getSet, _setPosition, _string, _add2, _verify) =
            (Get("bench_add"), Get("bench_getid"), Get("bench_getset"), Get("bench_setposition"), Get("bench_string"), Get("add2"), Get("verify"));
        // Wraps the same `add2` that `CallLuaAdd2` calls, so the two benchmarks differ in the
        // route and the number type, not in the Lua body.
        _delegate = _add2.ToDelegate<Func<double, double, double>>();
    }

    public void StaticAdd() => _add.Invoke();
    public void InstanceGetId() => _getId.Invoke();
    public void PropertyGetSet() => _getSet.Invoke();
    public void StaticSetPosition() => _setPosition.Invoke();
    public void StringBothWays() => _string.Invoke();

    public void CallLuaAdd2()
    {
        long sum = 0;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += _add2.Call<long, long, long>(i, 2);
        if (sum == 0) throw new InvalidOperationException();
    }

    public void LuaThroughDelegate()
    {
        double sum = 0;
        var d = _delegate;
        for (int i = 0; i < LuaBridgeBenchmarks.N; i++) sum += d(i, 2);
        if (sum == 0) throw new InvalidOperationException();
    }

    /// <summary>
    /// Checks three routes: the script's own test, a direct call (2 + 3 = 5) and the delegate (1.5
    /// + 2 = 3.5).
    /// </summary>
    public void Verify()
    {
        if (!_verify.Call<bool>() || _add2.Call<long, long, long>(2, 3) != 5 || _delegate(1.5, 2) != 3.5)
            throw new InvalidOperationException("The Kelo bridge gives wrong results.");
    }

    public void Dispose() => _env.Dispose();
}
