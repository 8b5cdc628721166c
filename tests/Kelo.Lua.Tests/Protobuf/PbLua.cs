using KeraLua;
using Kelo.Lua.Modules;
using Kelo.Lua.Modules.Protobuf;

namespace Kelo.Lua.Tests.Protobuf;

/// <summary>A real Lua state with the protobuf modules installed and the test schemas at hand.</summary>
public sealed class PbLua : IDisposable
{
    private static readonly Lazy<byte[]> SchemaSet = new(() =>
        ProtocCompiler.Compile(["kelo_test3.proto", "kelo_test2.proto"], [SchemaFolder]));

    private static readonly Lazy<byte[]> OptionsSet = new(() =>
        ProtocCompiler.Compile(["kelo_options.proto"], [SchemaFolder]));

    public PbLua()
    {
        State = new KeraLua.Lua();
        State.OpenLibs();
        ProtobufModules.Register();
        BuiltinModules.Install(State);
        State.PushString(Path.Combine(AppContext.BaseDirectory, "lua", "pb") + Path.DirectorySeparatorChar);
        State.SetGlobal("SCRIPT_DIR");
    }

    public KeraLua.Lua State { get; }

    public static string SchemaFolder => Path.Combine(AppContext.BaseDirectory, "Protobuf", "Schemas");

    /// <summary>The FileDescriptorSet of the test schemas, as protoc writes it.</summary>
    public static byte[] Schemas => SchemaSet.Value;

    /// <summary>descriptor.proto and kelo_options.proto (custom options, extensions, aliases).</summary>
    public static byte[] Options => OptionsSet.Value;

    /// <summary>Sets global <c>SCHEMAS</c> to the descriptor set and loads it into pb.</summary>
    public PbLua WithSchemas()
    {
        SetBytes("SCHEMAS", Schemas);
        SetBytes("OPTIONS", Options);
        Run("pb = require 'pb'; assert(pb.load(SCHEMAS))");
        return this;
    }

    /// <summary>Runs a chunk; a Lua error becomes an exception carrying the Lua message.</summary>
    public void Run(string code, string name = "=test")
    {
        int top = State.GetTop();
        var status = State.LoadString(code, name);
        if (status == LuaStatus.OK) status = State.PCall(0, 0, 0);
        if (status != LuaStatus.OK)
        {
            string message = State.ToString(-1) ?? "(no message)";
            State.SetTop(top);
            throw new LuaScriptException(message);
        }
        State.SetTop(top);
    }

    /// <summary>Runs a chunk expected to fail and returns its error message.</summary>
    public string RunExpectingError(string code)
    {
        try
        {
            Run(code);
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
        throw new Xunit.Sdk.XunitException($"expected a Lua error from: {code}");
    }

    public void SetBytes(string global, byte[] data)
    {
        State.PushBuffer(data);
        State.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        State.GetGlobal(global);
        try
        {
            if (State.Type(-1) != LuaType.String) throw new Xunit.Sdk.XunitException($"global {global} is {State.Type(-1)}, not a string");
            return State.ToBuffer(-1, false);
        }
        finally
        {
            State.Pop(1);
        }
    }

    public void Dispose() => State.Dispose();
}

public sealed class LuaScriptException(string message) : Exception(message);
