/*
 * Converts single values between the Lua stack and protobuf wire bytes, choosing the encoding by
 * type id. Write converts the Lua value before it emits the tag, so a result other than Ok leaves
 * the buffer untouched and the caller can report the error. Read pushes one Lua value and reports
 * bad input by throwing, through the Varint, Fixed32, Fixed64 and Bytes helpers, which put offsets
 * in their messages.
 */
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>Writes and reads one scalar value (every type but message, enum and group).</summary>
internal static unsafe class ScalarCodec
{
    /// <summary>
    /// Ok also covers a zero value that noZero left out, so it does not prove that bytes were
    /// written.
    /// </summary>
    public enum WriteResult { Ok, BadNumber, BadString, UnknownType }

    /// <summary>
    /// Writes the value at <paramref name="idx"/> as <paramref name="typeId"/>, preceded by
    /// <paramref name="tag"/> unless <paramref name="raw"/>. With <paramref name="noZero"/> a zero
    /// value (0, false, "", +0.0) writes nothing.
    /// </summary>
    public static WriteResult Write(IntPtr l, ByteBuffer* b, int typeId, int idx, bool noZero, bool raw, uint tag)
    {
        switch (typeId)
        {
            case PbKinds.Double:
            case PbKinds.Float:
            {
                if (!TryNumber(l, idx, out double d)) return WriteResult.BadNumber;
                // Comparing bits keeps -0.0, whose sign bit is set. The test sees the double
                // before narrowing, so 1e-50 in a float field is still written, as 0.
                if (noZero && BitConverter.DoubleToInt64Bits(d) == 0) return WriteResult.Ok;
                if (!raw) b->WriteVarint(tag);
                if (typeId == PbKinds.Double) b->WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                else b->WriteFixed32(BitConverter.SingleToUInt32Bits((float)d));
                return WriteResult.Ok;
            }
            case PbKinds.Bool:
            {
                // Lua truthiness applies: only nil and false give false, so the number 0 and an
                // empty string are written as true.
                bool v = lua_toboolean(l, idx) != 0;
                if (noZero && !v) return WriteResult.Ok;
                if (!raw) b->WriteVarint(tag);
                b->WriteByte(v ? (byte)1 : (byte)0);
                return WriteResult.Ok;
            }
            case PbKinds.String:
            case PbKinds.Bytes:
            {
                // Numbers are refused up front, although Lua itself would convert them to text.
                if (lua_type(l, idx) == TNumber || !DataArg.TryGet(l, idx, out byte* p, out int len)) return WriteResult.BadString;
                if (noZero && len == 0) return WriteResult.Ok;
                if (!raw) b->WriteVarint(tag);
                b->WriteVarint((uint)len);
                b->WriteRaw(new ReadOnlySpan<byte>(p, len));
                return WriteResult.Ok;
            }
            case PbKinds.Int32: case PbKinds.UInt32: case PbKinds.SInt32: case PbKinds.Int64: case PbKinds.UInt64:
            case PbKinds.SInt64: case PbKinds.Fixed32: case PbKinds.SFixed32: case PbKinds.Fixed64: case PbKinds.SFixed64:
            {
                ulong v;
                int ok;
                // Lua's own conversion takes integers, floats with an integral value and numeric
                // strings; whatever it refuses goes to IntegerValues.
                long direct = lua_tointegerx(l, idx, &ok);
                if (ok != 0) v = (ulong)direct;
                else if (IntegerValues.TryRead(l, idx, out v, out _) != IntegerValues.Outcome.Ok) return WriteResult.BadNumber;
                bool narrow = typeId is PbKinds.Int32 or PbKinds.UInt32 or PbKinds.SInt32 or PbKinds.Fixed32 or PbKinds.SFixed32;
                // 32-bit types are tested on the low 32 bits, the part that gets written:
                // 0x100000000 counts as zero for an int32 but not for an int64.
                if (noZero && (narrow ? (uint)v == 0 : v == 0)) return WriteResult.Ok;
                if (!raw) b->WriteVarint(tag);
                switch (typeId)
                {
                    // Sign extension to 64 bits makes a negative int32 take ten bytes, as the
                    // protobuf format requires; the uint32 case below cuts -1 to 4294967295, which
                    // takes five.
                    case PbKinds.Int32: b->WriteVarint((ulong)(long)(int)v); break;
                    case PbKinds.UInt32: b->WriteVarint((uint)v); break;
                    // Zigzag keeps small magnitudes short: 1 becomes 2, -1 becomes 1 and -2
                    // becomes 3. The uint cast prevents sign extension when the result is widened
                    // for the varint.
                    case PbKinds.SInt32: { int x = (int)v; b->WriteVarint((uint)((x << 1) ^ (x >> 31))); break; }
                    case PbKinds.Int64: case PbKinds.UInt64: b->WriteVarint(v); break;
                    case PbKinds.SInt64: { long x = (long)v; b->WriteVarint((ulong)((x << 1) ^ (x >> 63))); break; }
                    case PbKinds.Fixed32: case PbKinds.SFixed32: b->WriteFixed32((uint)v); break;
                    default: b->WriteFixed64(v); break;
                }
                return WriteResult.Ok;
            }
            default:
                return WriteResult.UnknownType;
        }
    }

    /// <summary>Reads one value of <paramref name="typeId"/> and pushes it; raises the wire error texts.</summary>
    public static void Read(IntPtr l, ref WireReader r, int typeId, Int64Mode mode)
    {
        switch (typeId)
        {
            case PbKinds.Double:
                lua_pushnumber(l, BitConverter.Int64BitsToDouble((long)Fixed64(ref r)));
                return;
            case PbKinds.Float:
                lua_pushnumber(l, BitConverter.UInt32BitsToSingle(Fixed32(ref r)));
                return;
            case PbKinds.Fixed32:
                // The unsigned value widens without a sign, so 0xFFFFFFFF gives 4294967295 here
                // and -1 for SFixed32.
                lua_pushinteger(l, Fixed32(ref r));
                return;
            case PbKinds.SFixed32:
                lua_pushinteger(l, (int)Fixed32(ref r));
                return;
            case PbKinds.Fixed64:
                // 64-bit values go through IntegerValues with their signedness and the mode, since
                // an unsigned one can exceed a signed Lua integer; 32-bit values always fit.
                IntegerValues.Push(l, Fixed64(ref r), true, mode);
                return;
            case PbKinds.SFixed64:
                IntegerValues.Push(l, Fixed64(ref r), false, mode);
                return;
            case PbKinds.Bool:
                lua_pushboolean(l, Varint(ref r) != 0 ? 1 : 0);
                return;
            case PbKinds.Int32:
                // Keeping the low 32 bits turns the ten-byte form of -1 back into -1.
                lua_pushinteger(l, (int)Varint(ref r));
                return;
            case PbKinds.UInt32:
                lua_pushinteger(l, (uint)Varint(ref r));
                return;
            case PbKinds.SInt32:
            {
                uint z = (uint)Varint(ref r);
                // Undoes zigzag: the low bit selects an all-ones or zero mask, so 3 gives 1 ^ -1 =
                // -2 and 2 gives 1 ^ 0 = 1.
                lua_pushinteger(l, (int)(z >> 1) ^ -(int)(z & 1));
                return;
            }
            case PbKinds.Int64:
                IntegerValues.Push(l, Varint(ref r), false, mode);
                return;
            case PbKinds.UInt64:
                IntegerValues.Push(l, Varint(ref r), true, mode);
                return;
            case PbKinds.SInt64:
            {
                ulong z = Varint(ref r);
                IntegerValues.Push(l, (z >> 1) ^ (0 - (z & 1)), false, mode);
                return;
            }
            case PbKinds.String:
            case PbKinds.Bytes:
            {
                Bytes(ref r, out byte* p, out int len);
                // An empty value may come with a null start; the address of len then serves as a
                // non-null pointer, and with length 0 nothing is read from it.
                lua_pushlstring(l, p == null ? (byte*)&len : p, (nuint)len);
                return;
            }
            default:
                throw PbError.Plain($"unknown type {PbKinds.TypeName(typeId)} ({typeId})");
        }
    }

    public static ulong Varint(ref WireReader r)
    {
        // Taken before the read, so the error names where the value begins.
        int at = r.Offset;
        if (!r.TryVarint(out ulong v)) throw PbError.Plain($"invalid varint value at offset {at}");
        return v;
    }

    public static uint Fixed32(ref WireReader r)
    {
        int at = r.Offset;
        if (!r.TryFixed32(out uint v)) throw PbError.Plain($"invalid fixed32 value at offset {at}");
        return v;
    }

    public static ulong Fixed64(ref WireReader r)
    {
        int at = r.Offset;
        if (!r.TryFixed64(out ulong v)) throw PbError.Plain($"invalid fixed64 value at offset {at}");
        return v;
    }

    /// <summary>A length-delimited value, with the "invalid bytes length" / "unfinished bytes" errors.</summary>
    public static void Bytes(ref WireReader r, out byte* start, out int length)
    {
        int at = r.Offset;
        if (!r.TryVarint(out ulong len)) throw PbError.Plain($"invalid bytes length: 0 (at offset {at})");
        if (len > (ulong)r.Remaining)
        {
            int after = r.Offset;
            // Steps back over the length prefix, leaving the reader where the value began while
            // the message gives the offset after it. A one-byte length of 10 at offset 5 with 3
            // bytes left reports offset 6 and returns to 5.
            r.P -= after - at;
            throw PbError.Plain($"unfinished bytes (len {(int)len} at offset {after})");
        }
        // Points into the reader's own memory without copying, so it is usable only while that
        // input stays alive and in place.
        start = r.P;
        length = (int)len;
        r.P += length;
    }
}
