namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Reads protobuf wire primitives from unmanaged bytes that stay put while it is used (a Lua string
/// on the stack). A failed read leaves the position where it was. Offsets are 1-based and counted
/// from <see cref="Origin"/>, the start of the whole input, so nested readers report positions in
/// the input the script gave.
/// </summary>
internal unsafe struct WireReader
{
    public byte* Origin;
    public byte* P;
    public byte* End;

    public WireReader(byte* data, int length)
    {
        Origin = data;
        P = data;
        End = data + length;
    }

    public WireReader(byte* origin, byte* start, byte* end)
    {
        Origin = origin;
        P = start;
        End = end;
    }

    public readonly bool AtEnd => P >= End;
    public readonly int Remaining => (int)(End - P);

    /// <summary>1-based position of the next byte.</summary>
    public readonly int Offset => (int)(P - Origin) + 1;

    /// <summary>Up to 10 bytes; fails (position kept) when it does not end within 10 bytes or the input.</summary>
    public bool TryVarint(out ulong value)
    {
        byte* p = P;
        if (p < End && *p < 0x80)
        {
            value = *p;
            P = p + 1;
            return true;
        }
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End) break;
            byte b = *p++;
            if (shift < 64) v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = v;
                P = p;
                return true;
            }
        }
        value = 0;
        return false;
    }

    public bool TryVarint32(out uint value)
    {
        bool ok = TryVarint(out ulong v);
        value = (uint)v;
        return ok;
    }

    public bool TryFixed32(out uint value)
    {
        if (End - P < 4) { value = 0; return false; }
        value = (uint)(P[0] | P[1] << 8 | P[2] << 16 | P[3] << 24);
        P += 4;
        return true;
    }

    public bool TryFixed64(out ulong value)
    {
        if (End - P < 8) { value = 0; return false; }
        value = *(ulong*)P;
        if (!BitConverter.IsLittleEndian) value = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
        P += 8;
        return true;
    }

    /// <summary>A length-delimited value; fails (position kept) when the length is unreadable or too long.</summary>
    public bool TryBytes(out byte* start, out int length)
    {
        byte* p = P;
        if (TryVarint(out ulong len) && len <= (ulong)(End - P))
        {
            start = P;
            length = (int)len;
            P += length;
            return true;
        }
        P = p;
        start = null;
        length = 0;
        return false;
    }

    public bool TrySkip(int count)
    {
        if (End - P < count) return false;
        P += count;
        return true;
    }

    /// <summary>Skips the value of a field with <paramref name="tag"/>; wire types 4, 6 and 7 count as failures.</summary>
    public bool TrySkipValue(uint tag)
    {
        byte* p = P;
        bool ok = (int)(tag & 7) switch
        {
            PbKinds.WireVarint => TryVarint(out _),
            PbKinds.Wire64Bit => TrySkip(8),
            PbKinds.WireBytes => TryBytes(out _, out _),
            PbKinds.Wire32Bit => TrySkip(4),
            PbKinds.WireGStart => TrySkipGroup(tag, 0),
            _ => false,
        };
        if (!ok) P = p;
        return ok;
    }

    private bool TrySkipGroup(uint tag, int depth)
    {
        if (depth > 100) return false;
        byte* p = P;
        while (TryVarint32(out uint inner))
        {
            if ((inner & 7) == PbKinds.WireGEnd)
            {
                if (inner >> 3 == tag >> 3) return true;
                break;
            }
            bool ok = (inner & 7) == PbKinds.WireGStart ? TrySkipGroup(inner, depth + 1) : TrySkipValue(inner);
            if (!ok) break;
        }
        P = p;
        return false;
    }
}
