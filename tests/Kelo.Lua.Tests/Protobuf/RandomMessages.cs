/*
 * Builds random test messages from small value helpers that mix fixed extremes with ordinary
 * values. Scalars, Everything and Defaults are the entry points, and they fill fields, lists, maps
 * and nested messages from those helpers. All draws come from the one seeded Random, so the result
 * depends on the seed and on the order of calls. Adding, removing or moving a draw changes what
 * the same seed produces from there on.
 */
using System.Text;
using Google.Protobuf;
using Kelo.Lua.Tests.Protobuf.Generated;
using Kelo.Lua.Tests.Protobuf.Generated2;

namespace Kelo.Lua.Tests.Protobuf;

/// <summary>Seeded random messages of the test schemas, biased towards edge values.</summary>
public sealed class RandomMessages(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// Next(100) gives 0 to 99, so Chance(70) is true for 70 of the 100 outcomes.
    /// </summary>
    private bool Chance(int percent) => _random.Next(100) < percent;

    /// <summary>
    /// Draws 4 and 5 both reach the last arm, so a third of the values are spread over the wide
    /// range. Its upper bound is exclusive, which leaves long.MaxValue to the second arm.
    /// </summary>
    private long Int64() => _random.Next(6) switch
    {
        0 => long.MinValue,
        1 => long.MaxValue,
        2 => -1,
        3 => _random.Next(-300, 300),
        _ => _random.NextInt64(long.MinValue, long.MaxValue),
    };

    /// <summary>
    /// 1UL &lt;&lt; 63 is the first value that turns negative when held as a signed 64-bit integer.
    /// The last arm reuses the bits of a signed draw, so it reaches the upper half too.
    /// </summary>
    private ulong UInt64() => _random.Next(5) switch
    {
        0 => ulong.MaxValue,
        1 => 1UL << 63,
        2 => (ulong)_random.Next(0, 300),
        _ => (ulong)_random.NextInt64(long.MinValue, long.MaxValue),
    };

    /// <summary>
    /// The exclusive upper bound has to be int.MaxValue + 1 for the maximum to be drawn, and that
    /// sum fits only in a long.
    /// </summary>
    private int Int32() => _random.Next(5) switch
    {
        0 => int.MinValue,
        1 => int.MaxValue,
        2 => -1,
        3 => _random.Next(-300, 300),
        _ => (int)_random.NextInt64(int.MinValue, (long)int.MaxValue + 1),
    };

    private uint UInt32() => _random.Next(4) switch
    {
        0 => uint.MaxValue,
        1 => (uint)_random.Next(0, 300),
        _ => (uint)_random.NextInt64(0, (long)uint.MaxValue + 1),
    };

    /// <summary>
    /// double.Epsilon is the smallest positive subnormal. The scaled arm stays within 5e28 in
    /// magnitude, and no arm yields NaN, which would not equal itself in a comparison.
    /// </summary>
    private double Double() => _random.Next(6) switch
    {
        0 => double.PositiveInfinity,
        1 => double.MaxValue,
        2 => double.Epsilon,
        3 => -1.5,
        _ => (_random.NextDouble() - 0.5) * Math.Pow(10, _random.Next(-30, 30)),
    };

    /// <summary>
    /// The smaller exponents keep the scaled value within 5e8, so the cast to float cannot overflow
    /// to infinity.
    /// </summary>
    private float Float() => _random.Next(5) switch
    {
        0 => float.NegativeInfinity,
        1 => float.MaxValue,
        2 => float.Epsilon,
        _ => (float)((_random.NextDouble() - 0.5) * Math.Pow(10, _random.Next(-10, 10))),
    };

    /// <summary>
    /// The pieces cover the empty string, multi-byte UTF-8, a surrogate pair and an embedded NUL.
    /// The last one has 205 characters, so its length prefix takes two varint bytes.
    /// </summary>
    private string Text()
    {
        string[] pieces = ["", "a", "orc", "Ünïcødé", "中文", "\0nul", "emoji 🎮", "long " + new string('x', 200)];
        return pieces[_random.Next(pieces.Length)];
    }

    /// <summary>
    /// Lengths run from 0 to 7, or up to 299 in about one call in ten, so empty values and two-byte
    /// length prefixes both occur.
    /// </summary>
    private ByteString Bytes()
    {
        var b = new byte[_random.Next(0, Chance(10) ? 300 : 8)];
        _random.NextBytes(b);
        return ByteString.CopyFrom(b);
    }

    /// <summary>
    /// The last two arms cast 3 to 999 and -2 to -999 without a check, so numbers that have no enum
    /// name can appear. The Generated prefix is needed because plain Color in an expression means
    /// this method.
    /// </summary>
    private Color Color() => _random.Next(6) switch
    {
        0 => Generated.Color.Red,
        1 => Generated.Color.Green,
        2 => Generated.Color.Blue,
        3 => Generated.Color.Negative,
        4 => (Generated.Color)_random.Next(3, 1000),
        _ => (Generated.Color)(-_random.Next(2, 1000)),
    };

    /// <summary>
    /// A skipped field stays at its default, while a chosen one can still draw a default such as
    /// false or an empty string.
    /// </summary>
    public Scalars Scalars()
    {
        var s = new Scalars();
        if (Chance(70)) s.FDouble = Double();
        if (Chance(70)) s.FFloat = Float();
        if (Chance(70)) s.FInt64 = Int64();
        if (Chance(70)) s.FUint64 = UInt64();
        if (Chance(70)) s.FInt32 = Int32();
        if (Chance(70)) s.FFixed64 = UInt64();
        if (Chance(70)) s.FFixed32 = UInt32();
        if (Chance(70)) s.FBool = Chance(50);
        if (Chance(70)) s.FString = Text();
        if (Chance(70)) s.FBytes = Bytes();
        if (Chance(70)) s.FUint32 = UInt32();
        if (Chance(70)) s.FEnum = Color();
        if (Chance(70)) s.FSfixed32 = Int32();
        if (Chance(70)) s.FSfixed64 = Int64();
        if (Chance(70)) s.FSint32 = Int32();
        if (Chance(70)) s.FSint64 = Int64();
        return s;
    }

    private Node Node(int depth)
    {
        var n = new Node { Name = Text() };
        // Stops the recursion: the root has depth 0 and nodes at depth 4 get no descendants. With
        // at most two children and one Next per node, a tree holds no more than 1 + 3 + 9 + 27 +
        // 81 = 121 nodes.
        if (depth < 4)
        {
            int children = _random.Next(0, 3);
            for (int i = 0; i < children; i++) n.Children.Add(Node(depth + 1));
            if (Chance(40)) n.Next = Node(depth + 1);
        }
        return n;
    }

    /// <summary>
    /// Gives 0 to 3 in most calls and up to 39 in a fifth of them, so lists may be empty.
    /// </summary>
    private int Count() => _random.Next(0, Chance(20) ? 40 : 4);

    public Everything Everything()
    {
        var e = new Everything();
        if (Chance(80)) e.Scalars = Scalars();
        for (int i = Count(); i > 0; i--) e.PackedInt32.Add(Int32());
        for (int i = Count(); i > 0; i--) e.PackedSint64.Add(Int64());
        for (int i = Count(); i > 0; i--) e.PackedDouble.Add(Double());
        for (int i = Count(); i > 0; i--) e.PackedFixed32.Add(UInt32());
        for (int i = Count(); i > 0; i--) e.PackedBool.Add(Chance(50));
        for (int i = Count(); i > 0; i--) e.PackedEnum.Add(Color());
        for (int i = Count(); i > 0; i--) e.UnpackedInt32.Add(Int32());
        for (int i = Count(); i > 0; i--) e.UnpackedUint64.Add(UInt64());
        for (int i = Count(); i > 0; i--) e.Strings.Add(Text());
        for (int i = Count(); i > 0; i--) e.Blobs.Add(Bytes());
        for (int i = _random.Next(0, 3); i > 0; i--) e.Messages.Add(Scalars());
        // Assigning through the indexer overwrites a repeated key, where Add would throw. Keys
        // such as -1 are drawn often, so a map can end up smaller than its count.
        for (int i = Count(); i > 0; i--) e.MapInt32[Int32()] = Text();
        for (int i = Count(); i > 0; i--) e.MapInt64[Int64()] = Int64();
        for (int i = Count(); i > 0; i--) e.MapUint32[UInt32()] = UInt32();
        for (int i = Count(); i > 0; i--) e.MapUint64[UInt64()] = UInt64();
        for (int i = Count(); i > 0; i--) e.MapSint32[Int32()] = Int32();
        for (int i = Count(); i > 0; i--) e.MapSint64[Int64()] = Int64();
        for (int i = Count(); i > 0; i--) e.MapFixed32[UInt32()] = UInt32();
        for (int i = Count(); i > 0; i--) e.MapFixed64[UInt64()] = UInt64();
        for (int i = Count(); i > 0; i--) e.MapSfixed32[Int32()] = Int32();
        for (int i = Count(); i > 0; i--) e.MapSfixed64[Int64()] = Int64();
        for (int i = _random.Next(0, 3); i > 0; i--) e.MapBool[Chance(50)] = Text();
        for (int i = _random.Next(0, 3); i > 0; i--) e.MapMessage[Text()] = Scalars();
        // Text has few distinct results, so the loop index is appended to keep the keys apart.
        for (int i = Count(); i > 0; i--) e.MapEnum[Text() + i] = Color();
        for (int i = Count(); i > 0; i--) e.MapBytes[Text() + i] = Bytes();
        // A draw of 3 matches no case and leaves the choice unset.
        switch (_random.Next(4))
        {
            case 0: e.ChoiceInt = Int32(); break;
            case 1: e.ChoiceText = Text(); break;
            case 2: e.ChoiceMessage = Scalars(); break;
        }
        // An explicit 0 is forced in some messages, to cover a field that is set yet holds its
        // default value.
        if (Chance(50)) e.MaybeInt = Chance(30) ? 0 : Int32();
        if (Chance(50)) e.MaybeText = Chance(30) ? "" : Text();
        if (Chance(60)) e.Tree = Node(0);
        return e;
    }

    /// <summary>
    /// Req is assigned without a chance draw, so it is set in each message. Child nests only while
    /// depth is below 2, which gives at most three levels.
    /// </summary>
    public Defaults Defaults(int depth = 0)
    {
        var d = new Defaults { Req = Int32() };
        if (Chance(50)) d.I32 = Int32();
        if (Chance(50)) d.I64 = Int64();
        if (Chance(50)) d.U64 = UInt64();
        if (Chance(50)) d.D = Double();
        if (Chance(50)) d.F = Float();
        if (Chance(50)) d.B = Chance(50);
        if (Chance(50)) d.S = Text();
        if (Chance(50)) d.By = Bytes();
        if (Chance(50)) d.Mode = Chance(50) ? Mode.A : Mode.B;
        if (Chance(50)) d.Si = Int32();
        for (int i = Count(); i > 0; i--) d.Unpacked.Add(Int32());
        for (int i = Count(); i > 0; i--) d.Packed.Add(Int32());
        if (depth < 2 && Chance(40)) d.Child = Defaults(depth + 1);
        if (Chance(30)) d.PlainInt = 0;
        return d;
    }
}
