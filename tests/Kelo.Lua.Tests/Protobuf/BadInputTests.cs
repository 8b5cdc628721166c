/*
 * Feeds the pb module broken wire bytes, random garbage, very deep nesting and Lua values of the
 * wrong type, and checks that it answers with a Lua error or a defined result. Each test builds a
 * PbLua with the test schemas loaded, hands bytes over as the global WIRE or as hex text, and runs
 * a Lua snippet. Where the outcome can vary, the snippet itself uses pcall and asserts on the
 * error; where an error is certain, RunExpectingError returns its message to C#.
 */
using Google.Protobuf;

namespace Kelo.Lua.Tests.Protobuf;

/// <summary>Malformed wire data and schemas give a Lua error with a message, or the documented lenient result.</summary>
public class BadInputTests
{
    /// <summary>
    /// Offsets count from 1 and from the start of the outermost input. In "28" the only byte is the
    /// tag of field 5 as a varint, so the missing value is reported at offset 2. In "0A 03 28 FF
    /// FF" the inner tag is at 3 and its cut-off varint at 4. In "4A FF FF FF FF 0F" the tag and
    /// five length bytes take six places, so the error is at 7, and the 32-bit length with all bits
    /// set reads as -1.
    /// </summary>
    public static TheoryData<string, string, string> DecodeCases() => new()
    {
        // type, input bytes (hex), expected error text ("" = decodes without error)
        { "kelo.test.Scalars", "28", "invalid varint value at offset 2" },
        { "kelo.test.Scalars", "28 FF FF FF FF FF FF FF FF FF FF 01", "invalid varint value at offset 2" },
        { "kelo.test.Scalars", "FF FF FF FF FF FF FF FF FF FF FF", "" },
        { "kelo.test.Scalars", "2A 01 00", "type mismatch for field 'f_int32' at offset 2, varint expected for type int32, got bytes" },
        { "kelo.test.Everything", "15 00 00 00 00", "type mismatch for packed repeated field 'packed_int32' at offset 2, varint expected for type int32, got 32bit" },
        { "kelo.test.Everything", "12 01 01 10 02", "" },
        { "kelo.test.Scalars", "4A 05 61", "unfinished bytes (len 5 at offset 3)" },
        { "kelo.test.Scalars", "4A FF FF FF FF 0F", "unfinished bytes (len -1 at offset 7)" },
        { "kelo.test.Scalars", "4A", "invalid bytes length: 0 (at offset 2)" },
        { "kelo.test.Scalars", "09 00 00 00", "invalid fixed64 value at offset 2" },
        { "kelo.test.Scalars", "3D 00 00", "invalid fixed32 value at offset 2" },
        { "kelo.test.Everything", "0A 03 28 FF FF", "invalid varint value at offset 4" },
        { "kelo.test.Everything", "12 03 01 FF FF", "invalid varint value at offset 4" },
        { "kelo.test.Scalars", "F8 FF FF 7F 01", "" },
        { "kelo.test.Scalars", "FB 01 08 01 FC 01", "" },
        { "kelo.test.Scalars", "FB 01 08 01", "type mismatch for field 'f_double' at offset 4, 64bit expected for type double, got varint" },
        { "kelo.test.Scalars", "FE 01 28 01", "" },
        { "kelo.test.Scalars", "0B 0B 0B 0B 0B 0B", "type mismatch for field 'f_double' at offset 2, 64bit expected for type double, got gstart" },
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void MalformedInputGivesTheDocumentedResult(string type, string hex, string error)
    {
        using var lua = new PbLua().WithSchemas();
        // The empty string is true in Lua, so the and/or form gives "" on success and the error
        // text otherwise.
        lua.Run($"""
            local ok, err = pcall(pb.decode, "{type}", pb.fromhex "{hex}")
            RESULT = ok and "" or err
            """);
        lua.State.GetGlobal("RESULT");
        string result = lua.State.ToString(-1);
        // The empty case needs Equal, because Contains with an empty text would pass for any
        // error.
        if (error.Length == 0) Assert.Equal("", result);
        else Assert.Contains(error, result);
    }

    [Fact]
    public void EveryTruncationOfAValidMessageEitherDecodesOrRaisesAWireError()
    {
        var message = new RandomMessages(7).Everything();
        byte[] bytes = message.ToByteArray();
        using var lua = new PbLua().WithSchemas();
        lua.SetBytes("WIRE", bytes);
        // Tries each length from 0 to one byte short of the whole. A cut between two fields leaves
        // a valid shorter message, so success is accepted; a cut inside a field must give one of
        // the known texts. The final true in find turns pattern matching off.
        lua.Run("""
            local known = { "invalid varint value", "invalid fixed32 value", "invalid fixed64 value",
                            "invalid bytes length", "unfinished bytes", "type mismatch" }
            for n = 0, #WIRE - 1 do
              local ok, err = pcall(pb.decode, "kelo.test.Everything", WIRE:sub(1, n))
              if not ok then
                local matched = false
                for _, text in ipairs(known) do matched = matched or err:find(text, 1, true) ~= nil end
                assert(matched, "unexpected error at length " .. n .. ": " .. err)
              end
            end
            """);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void RandomGarbageNeverCrashes(int seed)
    {
        var random = new Random(seed);
        using var lua = new PbLua().WithSchemas();
        for (int i = 0; i < 300; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 199 and empty input can
            // occur.
            var garbage = new byte[random.Next(0, 200)];
            random.NextBytes(garbage);
            lua.SetBytes("WIRE", garbage);
            // Decoding may succeed or fail, but a failure must carry a non-empty string. pb.load
            // is called without pcall, so it has to report bad schema bytes through its boolean
            // and position instead of raising.
            lua.Run("""
                for _, t in ipairs { "kelo.test.Everything", "kelo.test2.Defaults", "kelo.test.Node" } do
                  local ok, err = pcall(pb.decode, t, WIRE)
                  assert(ok or type(err) == "string" and #err > 0)
                  ok, err = pcall(pb.unpack, t, WIRE)
                  assert(ok or type(err) == "string" and #err > 0)
                  local s = require("pb.slice").new(WIRE)
                  ok, err = pcall(s.unpack, s, "vvsdqitSJF")
                  assert(ok or type(err) == "string" and #err > 0)
                end
                local ok, pos = pb.load(WIRE)
                assert(type(ok) == "boolean" and math.type(pos) == "integer")
                """);
        }
    }

    [Fact]
    public void DeeplyNestedInputRaisesInsteadOfOverflowingTheStack()
    {
        // Node.next (field 3) nested far deeper than any real message.
        var bytes = Array.Empty<byte>();
        // Builds from the innermost node outwards: each round puts the tag 0x1A (field 3,
        // length-delimited) and the current length before what exists. The first rounds give 1A
        // 00, then 1A 02 1A 00.
        for (int i = 0; i < 5000; i++)
        {
            // Ten bytes is the longest varint; only the n bytes really written are copied below.
            var size = new byte[10];
            var output = new CodedOutputStream(size);
            output.WriteLength(bytes.Length);
            output.Flush();
            int n = (int)output.Position;
            bytes = [0x1A, .. size.AsSpan(0, n), .. bytes];
        }
        using var lua = new PbLua().WithSchemas();
        lua.SetBytes("WIRE", bytes);
        string error = lua.RunExpectingError("pb.decode('kelo.test.Node', WIRE)");
        Assert.Contains("message nesting too deep", error);
        // A table that contains itself has no end, so encoding relies on the same kind of depth
        // limit as decoding.
        error = lua.RunExpectingError("local t = {}; t.next = t; pb.encode('kelo.test.Node', t)");
        Assert.Contains("message nesting too deep", error);
    }

    [Fact]
    public void UnskippableGroupsAreSteppedOverOneTagAtATime()
    {
        // 200,000 group starts of an unknown field: each skip gives up at the nesting limit, the
        // decoder moves on after the tag, and the result is an empty message.
        using var lua = new PbLua().WithSchemas();
        // "\35" is decimal, 0x23: field 4 with the group-start wire type. In the second input
        // "\10\1a" is field 1 with length 1 and the text a, which must still be read after 50,000
        // skipped tags. Defaults are switched off so that an empty message gives an empty table.
        lua.Run("""
            pb.option "no_default_values"
            local t = pb.decode("kelo.test.Node", string.rep("\35", 200000))
            assert(next(t) == nil)
            t = pb.decode("kelo.test.Node", string.rep("\35", 50000) .. "\10\1a")
            assert(t.name == "a" and next(t, "name") == nil)
            """);
    }

    /// <summary>
    /// Pairs a line of Lua with a piece of the expected message; "" marks code that must run
    /// without error, as with the string key 'x' for map_bool. An error deep inside a nested
    /// message still names argument #2, the table given to encode.
    /// </summary>
    public static TheoryData<string, string> EncodeErrors() => new()
    {
        { "pb.encode('kelo.test.Nope', {})", "bad argument #1 to 'encode' (type 'kelo.test.Nope' does not exists)" },
        { "pb.encode('kelo.test.Scalars', 1)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.encode('kelo.test.Scalars', { f_int32 = 'x' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'f_int32', got string)" },
        { "pb.encode('kelo.test.Scalars', { f_int32 = 1.5 })", "number/'#number' expected for field 'f_int32', got string" },
        { "pb.encode('kelo.test.Scalars', { f_int32 = {} })", "number/'#number' expected for field 'f_int32', got table" },
        { "pb.encode('kelo.test.Scalars', { f_string = 1 })", "string expected for field 'f_string', got number" },
        { "pb.encode('kelo.test.Scalars', { f_enum = 'PURPLE' })", "can not encode unknown enum 'PURPLE' at field 'f_enum'" },
        { "pb.encode('kelo.test.Scalars', { f_enum = true })", "number/string expected at enum field 'f_enum', got boolean" },
        { "pb.encode('kelo.test.Everything', { scalars = 1 })", "table expected at field 'scalars', got number" },
        { "pb.encode('kelo.test.Everything', { packed_int32 = 1 })", "table expected at field 'packed_int32', got number" },
        { "pb.encode('kelo.test.Everything', { map_int32 = { [1] = 2 } })", "string expected for field 'value', got number" },
        { "pb.encode('kelo.test.Everything', { map_bool = { x = 'y' } })", "" },
        { "pb.encode('kelo.test.Everything', { map_message = { [1] = {} } })", "string expected for field 'key', got number" },
        { "pb.encode('kelo.test.Everything', { messages = { { f_int64 = '#x' } } })", "bad argument #2 to 'encode' (number/'#number' expected for field 'f_int64', got string)" },
        { "pb.decode('kelo.test.Scalars', 1)", "bad argument #2 to 'decode' (string/buffer/slice expected, got number)" },
    };

    [Theory]
    [MemberData(nameof(EncodeErrors))]
    public void BadValuesRaiseArgumentErrors(string code, string error)
    {
        using var lua = new PbLua().WithSchemas();
        if (error.Length == 0)
        {
            lua.Run(code);
            return;
        }
        string message = lua.RunExpectingError(code);
        Assert.Contains(error, message);
        Assert.StartsWith("test:1: ", message);
    }
}
