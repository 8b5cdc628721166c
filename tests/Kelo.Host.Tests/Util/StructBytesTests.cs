/*
 * Checks StructToBytes and BytesToStruct, which turn a value into the bytes of its sequential
 * layout and read it back from an offset. The expected bytes assume little-endian order.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelo.Host.Tests.Util;

public class StructBytesTests
{
    /// <summary>
    /// Tag sits at 0, three padding bytes align Value at 4, Small follows at 8, and two more bytes
    /// round the size up to 12.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Padded
    {
        public byte Tag;
        public int Value;
        public short Small;
    }

    [Fact]
    public void A_vector_of_three_floats_gives_12_bytes()
    {
        byte[] bytes = Tools.StructToBytes(new Vector3(1f, 2f, -3f));

        Assert.Equal(12, bytes.Length);
        Assert.Equal(new Vector3(1f, 2f, -3f), Tools.BytesToStruct<Vector3>(bytes, 0));
    }

    [Fact]
    public void Fields_keep_their_natural_alignment()
    {
        byte[] bytes = Tools.StructToBytes(new Padded { Tag = 7, Value = 0x01020304, Small = -2 });

        Assert.Equal(12, bytes.Length);
        Assert.Equal(7, bytes[0]);
        // The low byte comes first, so 0x01020304 reads 4, 3, 2, 1. Padding bytes are not
        // compared.
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, bytes[4..8]);
        Assert.Equal(new byte[] { 0xFE, 0xFF }, bytes[8..10]);
    }

    [Theory]
    [InlineData(0, 0x04030201)]
    [InlineData(2, 0x06050403)]
    [InlineData(4, 0x08070605)]
    public void BytesToStruct_reads_at_the_offset(int offset, int expected)
        => Assert.Equal(expected, Tools.BytesToStruct<int>(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, offset));

    /// <summary>
    /// An int needs four bytes, so 4 is the last offset that fits in eight. int.MaxValue makes sure
    /// that offset plus size cannot overflow past the check.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void BytesToStruct_refuses_a_layout_past_the_end(int offset)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Tools.BytesToStruct<int>(new byte[8], offset));

    [Fact]
    public void A_class_without_a_layout_is_refused()
        => Assert.Throws<ArgumentException>(() => Tools.StructToBytes(new object()));
}
