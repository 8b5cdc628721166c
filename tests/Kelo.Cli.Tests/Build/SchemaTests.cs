/*
 * Runs the proto command and whole builds as the command line would, then loads the compiled
 * schemas in the game's Lua to show that they work and not merely exist. RunInGameLua hands a
 * schema path to the RoundTrip script through the global SCHEMA, and the values it returns are
 * compared with Expected. The remaining tests fix the failure behaviour: exit code 1 for a schema
 * that is missing or does not compile, 2 for a command line that is itself wrong.
 */
using Kelo.Lua;

namespace Kelo.Cli.Tests.Build;

/// <summary>
/// Compiled schemas load with <c>pb.load</c> in the game's Lua: the output of <c>kelo proto</c>, and the
/// schemas a build puts into the package (and their editor-mode copies). The schemas are the sample game's.
/// </summary>
public sealed class SchemaTests
{
    /// <summary>Encodes a login reply with a player state (repeated items, a map, an optional field) and decodes it again.</summary>
    private const string RoundTrip = """
        local pb = require "pb"
        local f = assert(io.open(SCHEMA, "rb"))
        local data = f:read("a")
        f:close()
        assert(pb.load(data))
        local bytes = assert(pb.encode("kelo.game.LoginReply", {
            result = "RESULT_OK", session = "s-1", server_time_ms = 1700000000000,
            player = { player_id = 42, name = "Ann", level = 7,
                       items = { { id = 1001, count = 3 }, { id = 2002, count = 1, level = 5 } },
                       currencies = { gold = 1500, gem = 12 }, finished_quests = { 1, 2, 3 },
                       guild = "Lanterns" } }))
        local r = pb.decode("kelo.game.LoginReply", bytes)
        return r.result, r.player.name, #r.player.items, r.player.items[2].id, r.player.items[2].level,
               r.player.currencies.gold, r.player.currencies.gem, #r.player.finished_quests, r.player.guild,
               pb.enum("kelo.game.MessageId", "LOGIN_REPLY")
        """;

    /// <summary>
    /// Matches the return list of RoundTrip position by position, so the two must change together.
    /// Lua integers arrive as long, hence the suffixes. 2L is the number of items, 2002L and 5L are
    /// the id and level of the second item, and 3L counts the finished quests. The result field
    /// decodes to its enum name, while pb.enum turns a name into its number, 1002.
    /// </summary>
    private static readonly object?[] Expected = ["RESULT_OK", "Ann", 2L, 2002L, 5L, 1500L, 12L, 3L, "Lanterns", 1002L];

    [Fact]
    public void KeloProtoOutputLoadsWithPbLoad()
    {
        using var temp = new TempDirectory();
        string proto = Path.Combine(LuaRunner.LuaTestFiles.RepositoryRoot, "game", "Proto");
        // The "out" folder does not exist yet, so the command has to create it.
        string output = Path.Combine(temp.Path, "out", "login.pb");

        RunResult run = BuildTool.Run(["proto", Path.Combine(proto, "login.proto"), "-I", proto, "-o", output], temp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(Expected, RunInGameLua(output));
    }

    [Fact]
    public void KeloProtoTakesImportsFromTheFilesFolderByDefault()
    {
        using var temp = new TempDirectory();
        temp.Write("schemas/base.proto", "syntax = \"proto3\";\npackage t;\nmessage Base { int32 id = 1; }\n");
        temp.Write("schemas/top.proto", "syntax = \"proto3\";\npackage t;\nimport \"base.proto\";\nmessage Top { Base base = 1; map<string, Base> named = 2; }\n");

        // No -I is given and the working folder is the parent of schemas, so "base.proto" is found
        // only if the folder of top.proto serves as import root.
        RunResult run = BuildTool.Run(["proto", "schemas/top.proto", "-o", "top.pb"], temp.Path);
        Assert.True(run.ExitCode == 0, run.ToString());

        using LuaEnv lua = GameLuaEnvironment.Create();
        // Only top.pb is handed to the script. Decoding the nested Base messages works only if the
        // compiled file carries the imported base.proto along with it.
        lua.Globals["SCHEMA"] = Path.Combine(temp.Path, "top.pb");
        object?[] result = lua.DoString("""
            local pb = require "pb"
            local f = assert(io.open(SCHEMA, "rb")) local data = f:read("a") f:close()
            assert(pb.load(data))
            local t = pb.decode("t.Top", pb.encode("t.Top", { base = { id = 5 }, named = { x = { id = 6 } } }))
            return t.base.id, t.named.x.id, (pb.type("t.Base"))
            """);
        // 5 comes from the nested message and 6 from the map entry "x". The type name has a
        // leading dot because pb.type gives the fully qualified form; the parentheses in the
        // script keep just the first of its results.
        Assert.Equal([5L, 6L, ".t.Base"], result);
    }

    [Fact]
    public void ABrokenSchemaFailsWithProtocsMessage()
    {
        using var temp = new TempDirectory();
        temp.Write("bad.proto", "syntax = \"proto3\";\nmessage Bad {\n  strin name = 1;\n}\n");

        RunResult run = BuildTool.Run(["proto", "bad.proto", "-o", "bad.pb"], temp.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("bad.proto:3:3: \"strin\" is not defined.", run.Stderr);
        // A failed compile must not leave an output file that a later step could take for a good
        // one.
        Assert.False(File.Exists(Path.Combine(temp.Path, "bad.pb")));
    }

    /// <summary>
    /// None of the .proto files named here exists in the temporary folder, yet each row expects a
    /// complaint about the options. The command line is therefore checked before any schema is
    /// opened, and its exit code 2 differs from the 1 of a failed compile.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-o", "x.pb" }, "no .proto file given")]
    [InlineData(new[] { "a.proto" }, "no output file given")]
    [InlineData(new[] { "a.proto", "-o" }, "option '-o' needs a value")]
    [InlineData(new[] { "a.proto", "--java_out=x", "-o", "x.pb" }, "unknown option '--java_out=x'")]
    public void ABadProtoCommandLineShowsTheUsage(string[] args, string message)
    {
        using var temp = new TempDirectory();

        RunResult run = BuildTool.Run(["proto", .. args], temp.Path);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.Contains("usage: kelo proto", run.Stderr);
    }

    [Fact]
    public void AMissingSchemaFileIsAnError()
    {
        using var temp = new TempDirectory();

        RunResult run = BuildTool.Run(["proto", "nothere.proto", "-o", "x.pb"], temp.Path);

        Assert.Equal(1, run.ExitCode);
        // The file was given by a relative name, but the message shows the full path it was
        // resolved to from the working folder.
        Assert.Contains("no such file: " + Path.Combine(temp.Path, "nothere.proto"), run.Stderr);
    }

    [Fact]
    public void ABuildPackagesEverySchemaAndItsEditorCopy()
    {
        using var game = new GameFolder();
        game.Write("Product/Lua/kelo_lua/main.lua", "return 1\n");
        game.CopySampleSchemas();

        RunResult run = game.Build();
        Assert.True(run.ExitCode == 0, run.ToString());

        foreach (string name in new[] { "common", "login", "player" })
        {
            byte[] packaged = File.ReadAllBytes(Path.Combine(game.Package, "Lua", "proto", name + ".pb"));
            // The editor copy must equal the packaged file byte for byte, so the round trip below,
            // which loads only the packaged login.pb, vouches for both.
            Assert.Equal(packaged, File.ReadAllBytes(Path.Combine(game.Game, "Product", "Lua", "proto", name + ".pb")));
        }
        Assert.Equal(Expected, RunInGameLua(Path.Combine(game.Package, "Lua", "proto", "login.pb")));

        // A second build with unchanged schemas leaves the editor copies alone.
        string copy = Path.Combine(game.Game, "Product", "Lua", "proto", "login.pb");
        // A time far in the past makes any rewrite visible: writing the file again would set the
        // current time, even if the bytes stayed the same.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(copy, stamp);
        RunResult again = game.Build();
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("0 of 3 updated", again.Stdout);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(copy));
    }

    /// <summary>
    /// Sets SCHEMA before running the script, which opens that path in its first lines. Each call
    /// creates and disposes its own environment, so a schema loaded by an earlier call cannot
    /// answer for this one.
    /// </summary>
    private static object?[] RunInGameLua(string schema)
    {
        using LuaEnv lua = GameLuaEnvironment.Create();
        lua.Globals["SCHEMA"] = schema;
        return lua.DoString(RoundTrip);
    }
}
