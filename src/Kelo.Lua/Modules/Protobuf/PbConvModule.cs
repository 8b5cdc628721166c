/*
 * Offers the wire format's number conversions to Lua as a plain table of functions. Each one reads
 * argument 1, converts it with bit operations and returns one value; integer results go through
 * Push, which applies the current state's Int64 option.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary><c>pb.conv</c>: the integer and float conversions of the wire format, as Lua functions.</summary>
internal static class PbConvModule
{
    private static readonly (string Name, PbBody Body)[] Functions =
    [
        ("encode_int32", Int32), ("decode_int32", Int32), ("encode_uint32", UInt32), ("decode_uint32", UInt32),
        ("encode_sint32", EncodeSInt32), ("decode_sint32", DecodeSInt32), ("encode_sint64", EncodeSInt64),
        ("decode_sint64", DecodeSInt64), ("encode_float", EncodeFloat), ("decode_float", DecodeFloat),
        ("encode_double", EncodeDouble), ("decode_double", DecodeDouble),
    ];

    // encode_int32 and decode_int32 are one function, as are the uint32 pair.
    private static readonly int[] Ids = BuildIds();
    public static readonly int OpenId = PbEntry.Add(Open);

    private static int[] BuildIds()
    {
        var ids = new int[Functions.Length];
        var byBody = new Dictionary<PbBody, int>();
        for (int i = 0; i < Functions.Length; i++)
        {
            // Delegates for the same static method compare equal, so a body listed twice is
            // registered once and both slots get the same id.
            if (!byBody.TryGetValue(Functions[i].Body, out int id)) byBody[Functions[i].Body] = id = PbEntry.Add(Functions[i].Body);
            ids[i] = id;
        }
        return ids;
    }

    private static int Open(IntPtr l)
    {
        lua_createtable(l, 0, Functions.Length);
        for (int i = 0; i < Functions.Length; i++)
        {
            int same = Array.IndexOf(Ids, Ids[i]);
            // An id seen earlier reuses the function already stored in the table, so both names
            // hold the same Lua value.
            if (same < i) GetField(l, -1, Functions[same].Name); else PbEntry.Push(l, Ids[i]);
            SetField(l, -2, Functions[i].Name);
        }
        return 1;
    }

    private static int Push(IntPtr l, ulong value, bool unsigned)
    {
        IntegerValues.Push(l, value, unsigned, PbStates.Current(l).Options.Int64);
        return 1;
    }

    private static ulong Arg(IntPtr l) => IntegerValues.Check(l, 1, 1);

    /// <summary>
    /// Keeps the low 32 bits and sign-extends them: 4294967295 becomes -1, held as 64 one bits.
    /// </summary>
    private static int Int32(IntPtr l) => Push(l, (ulong)(long)(int)Arg(l), true);

    /// <summary>
    /// Keeps the low 32 bits and zero-extends them: -1 becomes 4294967295.
    /// </summary>
    private static int UInt32(IntPtr l) => Push(l, (uint)Arg(l), true);

    private static int EncodeSInt32(IntPtr l)
    {
        int x = (int)Arg(l);
        // Zigzag: x >> 31 is all ones for a negative x, so -3 gives -6 ^ -1 = 5, while 3 gives 6.
        // The cast to uint stops a set top bit from being sign-extended.
        return Push(l, (uint)((x << 1) ^ (x >> 31)), true);
    }

    private static int DecodeSInt32(IntPtr l)
    {
        uint z = (uint)Arg(l);
        // Undoes zigzag: the low bit selects a mask of 0 or -1, so 5 gives 2 ^ -1 = -3.
        return Push(l, (ulong)(long)((int)(z >> 1) ^ -(int)(z & 1)), false);
    }

    private static int EncodeSInt64(IntPtr l)
    {
        long x = (long)Arg(l);
        return Push(l, (ulong)((x << 1) ^ (x >> 63)), true);
    }

    private static int DecodeSInt64(IntPtr l)
    {
        ulong z = Arg(l);
        // Subtracting from 0 wraps to all ones for an odd z, the unsigned form of the -1 mask; 5
        // gives the bits of -3, pushed as signed.
        return Push(l, (z >> 1) ^ (0 - (z & 1)), false);
    }

    /// <summary>
    /// Narrows to single precision first, then returns the bit pattern: 1.0 gives 1065353216.
    /// </summary>
    private static int EncodeFloat(IntPtr l) => Push(l, BitConverter.SingleToUInt32Bits((float)PbArgs.CheckNumber(l, 1)), true);

    private static int DecodeFloat(IntPtr l)
    {
        // Only the low 32 bits count; 1065353216 gives 1.0.
        lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)Arg(l)));
        return 1;
    }

    private static int EncodeDouble(IntPtr l) => Push(l, BitConverter.DoubleToUInt64Bits(PbArgs.CheckNumber(l, 1)), true);

    private static int DecodeDouble(IntPtr l)
    {
        lua_pushnumber(l, BitConverter.UInt64BitsToDouble(Arg(l)));
        return 1;
    }
}
