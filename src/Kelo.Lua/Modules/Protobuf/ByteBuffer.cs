using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// A growable byte buffer in unmanaged memory with the protobuf wire writers. It is the body of a
/// <c>pb.Buffer</c> userdata (so it never moves) and the scratch space of <c>pb.encode</c>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct ByteBuffer
{
    /// <summary>Writes past this size fail instead of growing (a script cannot make us allocate more).</summary>
    public const long MaxSize = int.MaxValue - 64;

    public byte* Data;
    public int Length;
    public int Capacity;

    public void Free()
    {
        if (Data != null) NativeMemory.Free(Data);
        Data = null;
        Length = 0;
        Capacity = 0;
    }

    public void Ensure(int extra)
    {
        if ((long)Length + extra > Capacity) Grow(extra);
    }

    private void Grow(int extra)
    {
        long need = (long)Length + extra;
        if (need > MaxSize) throw PbError.Plain("out of memory");
        long cap = Math.Max(64, (long)Capacity * 2);
        while (cap < need) cap *= 2;
        if (cap > MaxSize) cap = MaxSize;
        Data = (byte*)NativeMemory.Realloc(Data, (nuint)cap);
        Capacity = (int)cap;
    }

    public readonly ReadOnlySpan<byte> Span => new(Data, Length);

    public void WriteByte(byte b)
    {
        Ensure(1);
        Data[Length++] = b;
    }

    public void WriteVarint(ulong v)
    {
        Ensure(10);
        byte* p = Data + Length;
        while (v >= 0x80)
        {
            *p++ = (byte)(v | 0x80);
            v >>= 7;
        }
        *p++ = (byte)v;
        Length = (int)(p - Data);
    }

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        byte* p = Data + Length;
        p[0] = (byte)v; p[1] = (byte)(v >> 8); p[2] = (byte)(v >> 16); p[3] = (byte)(v >> 24);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        WriteFixed32((uint)v);
        WriteFixed32((uint)(v >> 32));
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return;
        Ensure(bytes.Length);
        bytes.CopyTo(new Span<byte>(Data + Length, bytes.Length));
        Length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        WriteRaw(bytes);
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// <summary>
    /// Turns everything written after <paramref name="at"/> into a length-delimited value by inserting
    /// the varint length at <paramref name="at"/>. False when <paramref name="at"/> is out of range.
    /// </summary>
    public bool InsertLength(int at)
    {
        if (at < 0 || at > Length) return false;
        int len = Length - at;
        int size = VarintSize((uint)len);
        Ensure(size);
        Buffer.MemoryCopy(Data + at, Data + at + size, Capacity - at - size, len);
        byte* p = Data + at;
        uint v = (uint)len;
        while (v >= 0x80) { *p++ = (byte)(v | 0x80); v >>= 7; }
        *p = (byte)v;
        Length += size;
        return true;
    }

    /// <summary>
    /// Finishes a value started with a one-byte length placeholder at <paramref name="at"/>: writes the
    /// real length there, moving the content when the length needs more than one byte.
    /// </summary>
    public void PatchLength(int at)
    {
        if (at < 0 || at >= Length) throw PbError.Plain("buffer changed while encoding");
        int len = Length - at - 1;
        if (len < 0x80)
        {
            Data[at] = (byte)len;
            return;
        }
        MoveForLength(at, len);
    }

    private void MoveForLength(int at, int len)
    {
        int size = VarintSize((uint)len);
        Ensure(size - 1);
        Buffer.MemoryCopy(Data + at + 1, Data + at + size, Capacity - at - size, len);
        byte* p = Data + at;
        uint v = (uint)len;
        while (v >= 0x80) { *p++ = (byte)(v | 0x80); v >>= 7; }
        *p = (byte)v;
        Length = at + size + len;
    }
}
