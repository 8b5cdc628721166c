using BenchmarkDotNet.Attributes;

namespace Kelo.Benchmarks;

/// <summary>
/// The Lua bridge on the work scripts do every frame, through five bridges: our layer (Kelo), KeraLua's
/// own delegate callbacks written by hand, the hand-written function-pointer floor (UnmanagedCallersOnly
/// callbacks and direct imports of the hot lua_* calls), NLua and MoonSharp. Each operation runs
/// <see cref="N"/> times per invocation, from a Lua loop or a C# loop, so the figures are per call.
/// </summary>
/// <remarks>Run: dotnet run -c Release --project tests/Kelo.Benchmarks -- --filter '*LuaBridge*'</remarks>
[MemoryDiagnoser]
public class LuaBridgeBenchmarks
{
    public const int N = 1000;

    [Params("Kelo", "Floor", "KeraLua", "NLua", "MoonSharp")]
    public string Bridge { get; set; } = "Kelo";

    private IBridgeWorkload _work = null!;

    [GlobalSetup]
    public void Setup()
    {
        _work = Bridge switch
        {
            "Kelo" => new KeloBridgeWorkload(),
            "Floor" => new FloorBridgeWorkload(),
            "KeraLua" => new KeraLuaBridgeWorkload(),
            "NLua" => new NLuaBridgeWorkload(),
            "MoonSharp" => new MoonSharpBridgeWorkload(),
            _ => throw new ArgumentException(Bridge),
        };
        _work.Verify();
    }

    [GlobalCleanup]
    public void Cleanup() => _work.Dispose();

    /// <summary>Lua: <c>Add(i, 2)</c>, a static host method taking and returning numbers.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void StaticAdd() => _work.StaticAdd();

    /// <summary>Lua: <c>o:GetId()</c>.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void InstanceGetId() => _work.InstanceGetId();

    /// <summary>Lua: <c>o.X = o.X + 1</c>, a property read and a property write.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void PropertyGetSet() => _work.PropertyGetSet();

    /// <summary>Lua: <c>SetPosition(o, x, y, z)</c>, a static call with an object and three numbers.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void StaticSetPosition() => _work.StaticSetPosition();

    /// <summary>C#: <c>add2(i, 2)</c>, a Lua function called with two integers, one integer back.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void CallLuaAdd2() => _work.CallLuaAdd2();

    /// <summary>Lua: <c>Echo("hello bridge")</c>, a string to the host and a string back.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void StringBothWays() => _work.StringBothWays();

    /// <summary>C#: a <c>Func&lt;double, double, double&gt;</c> whose body is a Lua function.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void LuaThroughDelegate() => _work.LuaThroughDelegate();
}

/// <summary>The same seven operations, N times each, through one bridge.</summary>
internal interface IBridgeWorkload : IDisposable
{
    void StaticAdd();
    void InstanceGetId();
    void PropertyGetSet();
    void StaticSetPosition();
    void CallLuaAdd2();
    void StringBothWays();
    void LuaThroughDelegate();

    /// <summary>Runs each operation once and checks its result, so a broken bridge cannot post a figure.</summary>
    void Verify();
}

/// <summary>The host side of the work: one object type and three static methods.</summary>
public sealed class BridgeObject
{
    public int Id { get; set; } = 7;
    public double X { get; set; }
    public double Y { get; set; }
    public double Z { get; set; }

    public int GetId() => Id;
}

public static class BridgeApi
{
    public static double Add(double a, double b) => a + b;

    public static void SetPosition(BridgeObject o, double x, double y, double z)
    {
        o.X = x;
        o.Y = y;
        o.Z = z;
    }

    public static string Echo(string s) => s;
}

/// <summary>The Lua side of the work, the same text for every bridge (globals Add, SetPosition, Echo, o).</summary>
internal static class BridgeScripts
{
    public const string Loops = @"
        local N = ...
        function bench_add() local Add = Add for i = 1, N do Add(i, 2) end end
        function bench_getid() local o = o for i = 1, N do o:GetId() end end
        function bench_getset() local o = o for i = 1, N do o.X = o.X + 1 end end
        function bench_setposition() local o, SetPosition = o, SetPosition for i = 1, N do SetPosition(o, i, 2, 3) end end
        function bench_string() local Echo = Echo for i = 1, N do Echo('hello bridge') end end
        function add2(a, b) return a + b end
        function verify()
            o.X = 0
            o.X = o.X + 1
            SetPosition(o, 5, 6, 7)
            return Add(1, 2) == 3 and o:GetId() == 7 and Echo('hi') == 'hi' and o.Y == 6 and o.X == 5
        end";

    public static string WithN => Loops.Replace("local N = ...", "local N = " + LuaBridgeBenchmarks.N);
}
