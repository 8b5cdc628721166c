namespace Kelo.Lua.Modules.Protobuf;

/// <summary>Field type ids (FieldDescriptorProto.Type numbering), wire types and their names and letters.</summary>
internal static class PbKinds
{
    public const int Unknown = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6,
        Fixed32 = 7, Bool = 8, String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14,
        SFixed32 = 15, SFixed64 = 16, SInt32 = 17, SInt64 = 18;

    public const int WireVarint = 0, Wire64Bit = 1, WireBytes = 2, WireGStart = 3, WireGEnd = 4, Wire32Bit = 5;

    private static readonly string[] Names =
    [
        "<unknown>", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    /// <summary>The format letter of each type id ('!' for none).</summary>
    public const string Letters = "!FfIUiXxbtgSsuvyYjJ";

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];

    public static string TypeName(int typeId) => typeId >= 0 && typeId < Names.Length ? Names[typeId] : "<unknown>";

    public static string WireName(int wire) => wire >= 0 && wire < WireNames.Length ? WireNames[wire] : "<unknown>";

    /// <summary>The wire type a value of <paramref name="typeId"/> is written with (6 for the unknown type).</summary>
    public static int WireOf(int typeId) => typeId switch
    {
        Double or Fixed64 or SFixed64 => Wire64Bit,
        Float or Fixed32 or SFixed32 => Wire32Bit,
        Int64 or UInt64 or Int32 or Bool or UInt32 or Enum or SInt32 or SInt64 => WireVarint,
        String or Bytes or Message => WireBytes,
        Group => WireGStart,
        _ => 6,
    };

    /// <summary>The type id whose name is <paramref name="name"/>, or -1.</summary>
    public static int FromName(ReadOnlySpan<char> name)
    {
        for (int i = 1; i < Names.Length; i++)
            if (name.SequenceEqual(Names[i])) return i;
        return -1;
    }

    /// <summary>The type id of format letter <paramref name="letter"/>, or -1.</summary>
    public static int FromLetter(char letter)
    {
        int i = Letters.IndexOf(letter, 1);
        return i > 0 ? i : -1;
    }

    public static bool IsUnsigned(int typeId) => typeId is UInt64 or Fixed64 or UInt32 or Fixed32;

    /// <summary>Types that can never be packed.</summary>
    public static bool IsLengthDelimited(int typeId) => typeId is String or Group or Message or Bytes;
}
