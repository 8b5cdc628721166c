/*
 * Compares the pb module with Google.Protobuf in both directions. A C# message is serialized into
 * the global WIRE, decoded in Lua and checked against a Lua literal made from the same message;
 * Lua then encodes into OUT, which C# parses and compares with the start message. Fixed messages
 * cover limits and presence, seeded random ones cover combinations. Further tests cover the forms
 * a Lua value may take, unknown fields, descriptor sets and proto2 defaults.
 */
using Google.Protobuf;
using Kelo.Lua.Tests.Protobuf.Generated;
using Kelo.Lua.Tests.Protobuf.Generated2;

namespace Kelo.Lua.Tests.Protobuf;

/// <summary>
/// pb against Google.Protobuf's generated classes: bytes written in C# decode in Lua to the
/// expected table, and that table encoded in Lua parses in C# to an equal message.
/// </summary>
public class InteropTests
{
    /// <summary>
    /// Hands out only the names; the test looks up the factory and builds its own message.
    /// </summary>
    public static TheoryData<string> FixedMessages() => new(Fixed.Keys);

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 60));

    /// <summary>
    /// "extremes" puts numeric fields at their limits and includes enum numbers without a name,
    /// such as 77 and -9, which must survive the round trip. Several entries set a field to zero or
    /// empty on purpose: for a oneof member, an optional field or a proto2 field, being set is part
    /// of the message, so ChoiceInt = 0 must not come back as an unset oneof.
    /// </summary>
    private static readonly Dictionary<string, Func<IMessage>> Fixed = new()
    {
        ["extremes"] = () => new Everything
        {
            Scalars = new Scalars
            {
                FDouble = -0.125, FFloat = 3.5f, FInt64 = long.MinValue, FUint64 = ulong.MaxValue, FInt32 = -1,
                FFixed64 = 1UL << 63, FFixed32 = uint.MaxValue, FBool = true, FString = "héllo", FBytes = ByteString.CopyFrom(0, 255, 128),
                FUint32 = uint.MaxValue, FEnum = Color.Negative, FSfixed32 = int.MinValue, FSfixed64 = long.MaxValue,
                FSint32 = int.MinValue, FSint64 = long.MinValue,
            },
            PackedInt32 = { -1, 0, int.MaxValue, int.MinValue },
            PackedSint64 = { long.MinValue, long.MaxValue, 0, -1 },
            PackedEnum = { Color.Red, Color.Negative, (Color)77, (Color)(-9) },
            UnpackedInt32 = { 0, -5, 300 },
            UnpackedUint64 = { ulong.MaxValue, 0 },
            MapBool = { [true] = "yes", [false] = "" },
            MapEnum = { ["zero"] = Color.Red, ["other"] = (Color)12 },
            MapMessage = { ["empty"] = new Scalars(), ["full"] = new Scalars { FInt32 = 1 } },
            MapUint64 = { [ulong.MaxValue] = 0, [0] = ulong.MaxValue },
            ChoiceMessage = new Scalars(),
            MaybeInt = 0,
            MaybeText = "",
            Tree = new Node { Name = "root", Children = { new Node { Name = "a" }, new Node { Next = new Node { Name = "deep" } } } },
        },
        ["empty"] = () => new Everything(),
        ["oneof-int-zero"] = () => new Everything { ChoiceInt = 0 },
        ["oneof-text"] = () => new Everything { ChoiceText = "pick" },
        ["proto2-all-set"] = () => new Defaults
        {
            I32 = 0, I64 = 0, U64 = 0, D = 0, F = 0, B = false, S = "", By = ByteString.Empty, Mode = Mode.A, Si = 0, Req = 0,
            Unpacked = { 1, 2 }, Packed = { -3, 4 }, Child = new Defaults { Req = 7 }, PlainMode = Mode.B, PlainInt = 0,
        },
        ["proto2-required-only"] = () => new Defaults { Req = -2 },
    };

    [Theory]
    [MemberData(nameof(FixedMessages))]
    public void FixedMessagesAgreeBothWays(string name) => AgreeBothWays(Fixed[name]());

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomMessagesAgreeBothWays(int seed)
    {
        var random = new RandomMessages(seed);
        AgreeBothWays(random.Everything());
        AgreeBothWays(random.Defaults());
    }

    /// <summary>
    /// Decoding and encoding are checked apart: Lua encodes the expected literal, not the table it
    /// has just decoded, so two errors that cancel out can't hide.
    /// </summary>
    private static void AgreeBothWays(IMessage message)
    {
        using var lua = new PbLua().WithSchemas();
        // The leading dot marks a fully qualified type name.
        string type = "." + message.Descriptor.FullName;
        lua.SetBytes("WIRE", message.ToByteArray());
        // Defaults are off so that the decoded table holds only what was on the wire, as the
        // literal does. Encoding runs twice, before and after "encode_order" is set, to cover both
        // ways of writing fields. With two dollar signs, single braces stay Lua tables and only
        // double ones are filled in from C#.
        lua.Run(LuaLiteral.Prelude + $$"""
            local check = dofile(SCRIPT_DIR .. "check.lua")
            pb.option "no_default_values"
            local expected = {{LuaLiteral.Of(message)}}
            check.eq(pb.decode("{{type}}", WIRE), expected, "decoded")
            OUT = pb.encode("{{type}}", expected)
            pb.option "encode_order"
            OUT_ORDERED = pb.encode("{{type}}", expected)
            """);
        var parser = message.Descriptor.Parser;
        // Parsed messages are compared, not bytes, since field and map order may differ between
        // valid encodings.
        Assert.Equal(message, parser.ParseFrom(lua.GetBytes("OUT")));
        Assert.Equal(message, parser.ParseFrom(lua.GetBytes("OUT_ORDERED")));
    }

    /// <summary>
    /// Integers wrap to the width of the field: -1 as uint64 is 18446744073709551615, and
    /// 0x1FFFFFFFF keeps its low 32 bits, all set, which is -1 as int32. The enum value 1.9 is cut
    /// to 1, GREEN. Booleans follow Lua, where 0 and '' are true. The slice takes characters 3 to
    /// 5, abc, which is YWJj in the base64 that JSON uses for bytes. A plain 0 equals the unset
    /// field, but -0.0 must keep its sign.
    /// </summary>
    public static TheoryData<string, string, string> LuaInputForms() => new()
    {
        // field, Lua value, expected C# (as JSON of Scalars)
        { "f_int64", "'#-9223372036854775808'", """{ "fInt64": "-9223372036854775808" }""" },
        { "f_uint64", "'#18446744073709551615'", """{ "fUint64": "18446744073709551615" }""" },
        { "f_uint64", "-1", """{ "fUint64": "18446744073709551615" }""" },
        { "f_uint64", "'#0xFFFFFFFFFFFFFFFF'", """{ "fUint64": "18446744073709551615" }""" },
        { "f_int32", "3.0", """{ "fInt32": 3 }""" },
        { "f_int32", "'42'", """{ "fInt32": 42 }""" },
        { "f_int32", "0x1FFFFFFFF", """{ "fInt32": -1 }""" },
        { "f_uint32", "-1", """{ "fUint32": 4294967295 }""" },
        { "f_sint32", "-2147483648", """{ "fSint32": -2147483648 }""" },
        { "f_sint64", "'-#0x10'", """{ "fSint64": "-16" }""" },
        { "f_enum", "2", """{ "fEnum": "BLUE" }""" },
        { "f_enum", "'GREEN'", """{ "fEnum": "GREEN" }""" },
        { "f_enum", "'-1'", """{ "fEnum": "NEGATIVE" }""" },
        { "f_enum", "1.9", """{ "fEnum": "GREEN" }""" },
        { "f_double", "'2.5'", """{ "fDouble": 2.5 }""" },
        { "f_float", "0.1", """{ "fFloat": 0.1 }""" },
        { "f_bool", "0", """{ "fBool": true }""" },
        { "f_bool", "''", """{ "fBool": true }""" },
        { "f_string", "require('pb.buffer').new('buf', 'fer')", """{ "fString": "buffer" }""" },
        { "f_bytes", "require('pb.slice').new('xxabcxx', 3, 5)", """{ "fBytes": "YWJj" }""" },
        { "f_int64", "0", "{ }" },
        { "f_double", "-0.0", """{ "fDouble": -0 }""" },
    };

    [Theory]
    [MemberData(nameof(LuaInputForms))]
    public void LuaInputFormsEncodeToTheValueCSharpExpects(string field, string luaValue, string expectedJson)
    {
        using var lua = new PbLua().WithSchemas();
        // Doubled braces give the single braces of the Lua table; field and value are pasted in as
        // source text, so the value may be any expression.
        lua.Run($"OUT = pb.encode('kelo.test.Scalars', {{ {field} = {luaValue} }})");
        var expected = Scalars.Parser.ParseJson(expectedJson);
        var actual = Scalars.Parser.ParseFrom(lua.GetBytes("OUT"));
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void UnknownFieldsOfEveryWireTypeAreSkippedAndNotKept(int seed)
    {
        var full = new RandomMessages(seed).Scalars();
        // These fields are set to values other than the default so that they are really written:
        // the string is length-delimited, then come the 64-bit and 32-bit fixed types, and -1
        // gives a ten-byte varint.
        full.FString = "kept";
        full.FFixed64 = 1;
        full.FFixed32 = 2;
        full.FInt64 = -1;
        using var lua = new PbLua().WithSchemas();
        lua.SetBytes("WIRE", full.ToByteArray());
        // The two next calls together prove that f_string is the only key: it comes first and
        // nothing follows it.
        lua.Run("""
            pb.option "no_default_values"
            local t = pb.decode("kelo.test.ScalarsV1", WIRE)
            assert(t.f_string == "kept" and next(t, "f_string") == nil and next(t) == "f_string")
            OUT = pb.encode("kelo.test.ScalarsV1", t)
            """);
        // Parsed with the full Scalars type, so an unknown field carried through Lua would show up
        // here as a difference.
        Assert.Equal(new Scalars { FString = "kept" }, Scalars.Parser.ParseFrom(lua.GetBytes("OUT")));
    }

    [Fact]
    public void DescriptorSetsAgreeWithGoogleProtobufReflection()
    {
        // protoc's own output for the test schemas, read by pb through the descriptor.proto types.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(PbLua.Schemas);
        using var lua = new PbLua().WithSchemas();
        // pb.load reports failure through its first result, hence the assert. It runs before the
        // decode so that the loaded types are in place when the descriptor set is read.
        lua.Run(LuaLiteral.Prelude + $$"""
            local check = dofile(SCRIPT_DIR .. "check.lua")
            assert(pb.load(OPTIONS))
            pb.option "no_default_values"
            local expected = {{LuaLiteral.Of(set)}}
            check.eq(pb.decode(".google.protobuf.FileDescriptorSet", SCHEMAS), expected, "decoded")
            OUT = pb.encode(".google.protobuf.FileDescriptorSet", expected)
            """);
        Assert.Equal(set, Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(lua.GetBytes("OUT")));
    }

    [Fact]
    public void Proto2DefaultsMatchTheGeneratedDefaults()
    {
        using var lua = new PbLua().WithSchemas();
        var d = new Defaults();
        // The input is empty, so the values in t can come only from the schema's defaults. The R
        // format writes floating-point numbers without losing digits, and the boolean is spelled
        // out because C# would print True, which is not a Lua literal.
        lua.Run(LuaLiteral.Prelude + $$"""
            local check = dofile(SCRIPT_DIR .. "check.lua")
            pb.option "use_default_values"
            local t = pb.decode("kelo.test2.Defaults", "")
            check.eq(t, {
              i32 = {{d.I32}}, i64 = {{d.I64}}, u64 = {{d.U64}}, d = {{d.D:R}}, f = {{d.F:R}}, b = {{(d.B ? "true" : "false")}},
              s = "{{d.S}}", by = "{{d.By.ToStringUtf8()}}", mode = "MODE_B", si = {{d.Si}},
            })
            """);
    }
}
