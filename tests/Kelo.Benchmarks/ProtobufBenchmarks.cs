/*
 * Compares protobuf work on Lua tables with the same work on generated C# objects. `Setup`
 * compiles the schema, loads it into a Lua state, builds one scene in each language and refuses to
 * continue unless the two match. The Lua benchmarks then run prepared functions through `CallLua`
 * by registry reference, while the C# ones use `_scene` and `_bytes`. Encode and decode form
 * separate categories, each with its own Google.Protobuf baseline.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using KeraLua;
using Kelo.Benchmarks.ProtobufGame;
using Kelo.Lua.Modules;
using Kelo.Lua.Modules.Protobuf;

namespace Kelo.Benchmarks;

/// <summary>
/// pb against Google.Protobuf: encoding and decoding a representative game message (a scene update
/// with 20 units, each with a position, buffs and a stats map) from and to Lua tables, and the same
/// message from and to generated C# objects (the floor).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtobufBenchmarks
{
    /// <summary>The schema of <see cref="SceneUpdate"/> (see ProtobufGameMessages.cs).</summary>
    public const string GameSchema = """
        syntax = "proto3";
        package kelo.bench;
        option csharp_namespace = "Kelo.Benchmarks.ProtobufGame";
        enum Team { NEUTRAL = 0; RED = 1; BLUE = 2; }
        message Vec3 { float x = 1; float y = 2; float z = 3; }
        message Buff { int32 id = 1; int32 stacks = 2; int64 expires_at = 3; }
        message Unit {
          int64 uid = 1; string name = 2; int32 hp = 3; int32 max_hp = 4; Vec3 position = 5;
          repeated Buff buffs = 6; Team team = 7; map<string, int32> stats = 8;
        }
        message SceneUpdate { uint32 frame = 1; int64 server_time = 2; repeated Unit units = 3; repeated int32 removed = 4; }
        """;

    /// <summary>
    /// Must describe the same data as `BuildCSharpScene`. The coordinates are multiples of 0.25,
    /// which a 32-bit float holds exactly, so the Lua doubles survive encoding unchanged. Running
    /// the chunk already encodes `BYTES`, so the global `pb` and its schema must be in place first.
    /// </summary>
    private const string BuildScene = """
        function MAKE_SCENE()
        local units = {}
        for i = 1, 20 do
          local buffs = {}
          for b = 1, 3 do buffs[b] = { id = 100 + b, stacks = b, expires_at = 1700000000000 + i * 10 + b } end
          units[i] = {
            uid = 1000000000000 + i, name = "unit_" .. i, hp = 50 + i, max_hp = 100 + i,
            position = { x = i * 1.5, y = 0.25, z = -i * 2.0 }, buffs = buffs,
            team = (i % 2 == 0) and "RED" or "BLUE", stats = { atk = 10 + i, def = 5 + i, spd = 3 },
          }
        end
        return { frame = 12345, server_time = 1700000000123, units = units, removed = { 1, 2, 3, 5, 8, 13, 21, 34 } }
        end
        SCENE = MAKE_SCENE()
        BYTES = pb.encode("kelo.bench.SceneUpdate", SCENE)
        ENCODE = function() return pb.encode("kelo.bench.SceneUpdate", SCENE) end
        DECODE = function() return pb.decode("kelo.bench.SceneUpdate", BYTES) end
        """;

    private KeraLua.Lua _lua = null!;
    /// <summary>
    /// Registry references to functions without parameters, so one `CallLua` serves them all.
    /// </summary>
    private int _encodeRef, _decodeRef, _buildRef;
    private SceneUpdate _scene = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The process id in the name keeps benchmark processes running at the same time out of
        // each other's directory.
        string dir = Path.Combine(Path.GetTempPath(), "kelo-bench-proto-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "kelo_bench.proto"), GameSchema);
        byte[] schema = ProtocCompiler.Compile(["kelo_bench.proto"], [dir]);
        Directory.Delete(dir, true);

        _lua = new KeraLua.Lua();
        _lua.OpenLibs();
        ProtobufModules.Register();
        BuiltinModules.Install(_lua);
        _lua.PushBuffer(schema);
        _lua.SetGlobal("SCHEMA");
        // `assert` turns a failed load into a Lua error, which `Run` then throws as an exception.
        Run("pb = require 'pb'; assert(pb.load(SCHEMA))");
        Run(BuildScene);
        _encodeRef = GlobalRef("ENCODE");
        _decodeRef = GlobalRef("DECODE");
        _buildRef = GlobalRef("MAKE_SCENE");

        _scene = BuildCSharpScene();
        _bytes = _scene.ToByteArray();
        _lua.GetGlobal("BYTES");
        // Copies the bytes into a managed array before the pop, after which Lua may reclaim the
        // string.
        var luaBytes = _lua.ToBuffer(-1, false);
        _lua.Pop(1);
        // Parsed messages are compared, not raw bytes, because protobuf does not fix the order of
        // map entries: equal scenes can differ on the wire through `stats`.
        if (!SceneUpdate.Parser.ParseFrom(luaBytes).Equals(_scene))
            throw new InvalidOperationException("the Lua scene and the C# scene differ");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public byte[] GoogleProtobufEncode() => _scene.ToByteArray();

    [Benchmark, BenchmarkCategory("encode")]
    public int PbEncodeFromLuaTable() => CallLua(_encodeRef);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public SceneUpdate GoogleProtobufDecode() => SceneUpdate.Parser.ParseFrom(_bytes);

    [Benchmark, BenchmarkCategory("decode")]
    public int PbDecodeToLuaTable() => CallLua(_decodeRef);

    /// <summary>Reference point for decoding: Lua code building the same tables (no wire data at all).</summary>
    [Benchmark, BenchmarkCategory("decode")]
    public int LuaBuildsTheSameTables() => CallLua(_buildRef);

    /// <summary>
    /// Calls a referenced function with no arguments for one result. The type is read before the
    /// pop, and returning it gives the benchmark a value to consume without converting the Lua
    /// result to C#: a decoded scene, for example, yields only the number for a table.
    /// </summary>
    private int CallLua(int reference)
    {
        _lua.RawGetInteger(LuaRegistry.Index, reference);
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        var type = _lua.Type(-1);
        _lua.Pop(1);
        return (int)type;
    }

    /// <summary>
    /// `DoString` reports failure by returning true, with the message on top of the stack.
    /// </summary>
    private void Run(string code)
    {
        if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
    }

    /// <summary>
    /// `Ref` pops the value that `GetGlobal` pushed, so the stack stays level. A misspelled name
    /// gives a reference to nil, and the error shows only when `CallLua` tries to call it.
    /// </summary>
    private int GlobalRef(string name)
    {
        _lua.GetGlobal(name);
        return _lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Mirrors `MAKE_SCENE` value by value; a change on one side alone makes `Setup` throw. Unit 2,
    /// for example, has uid 1000000000002, hp 52, position (3, 0.25, -4) and team Red, and its
    /// first buff expires at 1700000000021.
    /// </summary>
    private static SceneUpdate BuildCSharpScene()
    {
        var scene = new SceneUpdate { Frame = 12345, ServerTime = 1700000000123, Removed = { 1, 2, 3, 5, 8, 13, 21, 34 } };
        for (int i = 1; i <= 20; i++)
        {
            var unit = new Unit
            {
                Uid = 1000000000000 + i, Name = "unit_" + i, Hp = 50 + i, MaxHp = 100 + i,
                Position = new Vec3 { X = i * 1.5f, Y = 0.25f, Z = -i * 2.0f },
                Team = i % 2 == 0 ? Team.Red : Team.Blue,
                Stats = { ["atk"] = 10 + i, ["def"] = 5 + i, ["spd"] = 3 },
            };
            for (int b = 1; b <= 3; b++) unit.Buffs.Add(new Buff { Id = 100 + b, Stacks = b, ExpiresAt = 1700000000000 + i * 10 + b });
            scene.Units.Add(unit);
        }
        return scene;
    }
}
