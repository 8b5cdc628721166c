namespace Kelo.Lua.Tests.Protobuf;

/// <summary>
/// Runs the per-topic Lua scripts under tests/lua/pb: each returns a table of named cases, and
/// every case runs in a fresh Lua state with the test schemas loaded.
/// </summary>
public class LuaScriptTests
{
    private static readonly string[] Scripts = ["api.lua", "wire.lua", "descriptor.lua", "unsafe.lua", "compat.lua"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string script in Scripts)
        {
            using var lua = new PbLua().WithSchemas();
            lua.Run($"""
                local names = {"{}"}
                for name in pairs(dofile(SCRIPT_DIR .. "{script}")) do names[#names + 1] = name end
                table.sort(names)
                NAMES = table.concat(names, "\n")
                """);
            lua.State.GetGlobal("NAMES");
            foreach (string name in lua.State.ToString(-1).Split('\n', StringSplitOptions.RemoveEmptyEntries)) data.Add(script, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string script, string name)
    {
        using var lua = new PbLua().WithSchemas();
        lua.Run($"""
            local cases = dofile(SCRIPT_DIR .. "{script}")
            cases["{name}"]()
            """, "=" + script);
    }
}
