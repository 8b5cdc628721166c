/*
 * Checks the integer helpers of Tools: powers of two, greatest common divisor, single stepping,
 * packing of words and bit operations. Tables pin the edge cases, and one loop compares
 * GetNearestPower2 with an independent count over its range.
 */
namespace Kelo.Host.Tests.Util;

public class NumberTests
{
    /// <summary>
    /// Anything below 1 gives 0, an exact power gives itself, and the rest round up, as 1025 does
    /// to 2048.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(1000, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1048577, 2097152)]
    [InlineData(2097152, 2097152)]
    public void GetNearestPower2_is_the_smallest_power_of_two_not_below(int num, int expected)
        => Assert.Equal(expected, Tools.GetNearestPower2(num));

    [Fact]
    public void GetNearestPower2_is_exact_over_its_whole_documented_range()
    {
        int power = 1;
        for (int num = 1; num <= 2097152; num++)
        {
            // num grows by 1, so one doubling is enough to catch up: at num = 5 the power goes
            // from 4 to 8 and stays there until 9.
            if (num > power)
            {
                power <<= 1;
            }

            // The failure message is built only on a mismatch, which matters over two million
            // passes.
            if (Tools.GetNearestPower2(num) != power)
            {
                Assert.Fail($"GetNearestPower2({num}) = {Tools.GetNearestPower2(num)}, expected {power}");
            }
        }
    }

    /// <summary>
    /// 1073741824 is 2 to the 30, the largest power of two an int can hold. int.MinValue also has a
    /// single bit set but is negative, so it must be refused.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(1073741824, true)]
    [InlineData(1073741825, false)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(-2, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(int.MaxValue, false)]
    public void CheckPow2_holds_for_powers_up_to_2_to_the_30(int num, bool expected)
        => Assert.Equal(expected, Tools.CheckPow2(num));

    /// <summary>
    /// 12 and 18 leave remainder 6, and 12 divides by 6 evenly, so the result is 6 in either
    /// argument order. With -4 and 6 the smaller is below 1, and 6 comes back without any division.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(18, 12, 6)]
    [InlineData(0, 7, 7)]
    [InlineData(7, 0, 7)]
    [InlineData(-4, 6, 6)]
    [InlineData(17, 5, 1)]
    [InlineData(9, 9, 9)]
    public void GetGCD_runs_Euclid_and_returns_the_larger_when_the_smaller_is_below_1(int a, int b, int expected)
        => Assert.Equal(expected, Tools.GetGCD(a, b));

    /// <summary>
    /// Moves one toward the target from either side and stays put when already there.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 6)]
    [InlineData(5, 1, 4)]
    [InlineData(5, 5, 5)]
    public void IntLerp_takes_one_step(int from, int to, int expected)
        => Assert.Equal(expected, Tools.IntLerp(from, to));

    [Fact]
    public void Words_and_longs_pack_and_unpack()
    {
        // The first argument becomes the high half: 0xABCD and 0x1234 give 0xABCD1234. Swapping
        // the two would swap what HiWord and LoWord return.
        uint dword = Tools.MakeDword(0xABCD, 0x1234);
        ulong qword = Tools.MakeLong(0xDEADBEEF, 0x01234567);

        Assert.Equal(0xABCD1234u, dword);
        Assert.Equal((ushort)0xABCD, Tools.HiWord(dword));
        Assert.Equal((ushort)0x1234, Tools.LoWord(dword));
        Assert.Equal(0xDEADBEEF01234567ul, qword);
        Assert.Equal(0xDEADBEEFu, Tools.HiInt(qword));
        Assert.Equal(0x01234567u, Tools.LowInt(qword));
    }

    /// <summary>
    /// A count of 33 acts as 1 and a count of 32 as 0, so -8 stays unchanged. A count of -1 acts as
    /// 31, which pushes both set bits of 6 out. int.MinValue shifted right by 31 fills with the
    /// sign and gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 33, 2, 0)]
    [InlineData(1, 31, int.MinValue, 0)]
    [InlineData(-8, 1, -16, -4)]
    [InlineData(-8, 32, -8, -8)]
    [InlineData(int.MinValue, 31, 0, -1)]
    [InlineData(6, -1, 0, 0)]
    public void Shifts_take_the_count_mod_32_and_the_right_shift_copies_the_sign(int a, int b, int left, int right)
    {
        Assert.Equal(left, Tools.BitLShift(a, b));
        Assert.Equal(right, Tools.BitRShift(a, b));
    }

    /// <summary>
    /// -1 has all bits set, so AND returns the other operand, OR returns -1 and XOR inverts the
    /// other operand.
    /// </summary>
    [Theory]
    [InlineData(0b1100, 0b1010, 0b1000, 0b1110, 0b0110)]
    [InlineData(-1, 0x0F0F, 0x0F0F, -1, unchecked((int)0xFFFFF0F0))]
    public void Bit_operations_work_on_two_s_complement(int a, int b, int and, int or, int xor)
    {
        Assert.Equal(and, Tools.BitAnd(a, b));
        Assert.Equal(or, Tools.BitOr(a, b));
        Assert.Equal(xor, Tools.BitXor(a, b));
        // In two's complement, inverting a number equals negating it and subtracting 1: 12 becomes
        // -13.
        Assert.Equal(-a - 1, Tools.BitNot(a));
    }
}
