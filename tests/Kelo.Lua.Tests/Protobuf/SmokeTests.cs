/*
 * Encodes one Lua table with a nested message, a list, an enum name and a map, decodes it again
 * and compares chosen fields, as a quick check that schemas and codec work together.
 */
namespace Kelo.Lua.Tests.Protobuf;

public class SmokeTests
{
    [Fact]
    public void EncodeDecodeRoundTrip()
    {
        using var lua = new PbLua().WithSchemas();
        lua.Run("""
            local t = { name = "orc", hp = 10, uid = -5, position = { x = 1.5, y = 2, z = 3 }, buffs = { { id = 1, stacks = 2 } }, team = "BLUE", stats = { str = 5 } }
            local bytes = pb.encode("kelo.test.Unit", t)
            local d = pb.decode("kelo.test.Unit", bytes)
            assert(d.name == "orc" and d.hp == 10 and d.uid == -5 and d.position.x == 1.5 and d.buffs[1].stacks == 2 and d.team == "BLUE" and d.stats.str == 5, "mismatch")
            """);
    }
}
