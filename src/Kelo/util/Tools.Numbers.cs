namespace Kelo;

public static partial class Tools
{
    /// <summary>
    /// 2 raised to the ceiling of ln(num) ÷ 0.6931472, in single precision, truncated. For 1 ≤ num ≤
    /// 2 097 152 this is the smallest power of two ≥ num (a power of two gives itself); num ≤ 0 gives 0.
    /// Above that range the single-precision arithmetic may be off by one power.
    /// </summary>
    public static int GetNearestPower2(int num)
    {
        if (num <= 0)
        {
            return 0;
        }

        return (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(num) / 0.6931472f));
    }

    /// <summary>True exactly for 1, 2, 4, … 2^30.</summary>
    public static bool CheckPow2(int num) => num > 0 && (num & (num - 1)) == 0;

    /// <summary>
    /// Greatest common divisor by Euclid's remainder loop on (larger, smaller); when the smaller is below 1
    /// the larger is returned as it is, so (0, 7) gives 7.
    /// </summary>
    public static int GetGCD(int a, int b)
    {
        int larger = Math.Max(a, b);
        int smaller = Math.Min(a, b);
        if (smaller < 1)
        {
            return larger;
        }

        while (smaller != 0)
        {
            (larger, smaller) = (smaller, larger % smaller);
        }

        return larger;
    }

    /// <summary>One step from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    public static int IntLerp(int from, int to) => from > to ? from - 1 : from < to ? from + 1 : from;

    /// <summary><paramref name="high"/> × 65536 + <paramref name="low"/>.</summary>
    public static uint MakeDword(ushort high, ushort low) => ((uint)high << 16) | low;

    /// <summary>The low 16 bits.</summary>
    public static ushort LoWord(uint low) => (ushort)(low & 0xFFFF);

    /// <summary>The high 16 bits.</summary>
    public static ushort HiWord(uint high) => (ushort)(high >> 16);

    /// <summary><paramref name="high"/> × 2^32 + <paramref name="low"/>.</summary>
    public static ulong MakeLong(uint high, uint low) => ((ulong)high << 32) | low;

    /// <summary>The high 32 bits.</summary>
    public static uint HiInt(ulong l) => (uint)(l >> 32);

    /// <summary>The low 32 bits.</summary>
    public static uint LowInt(ulong l) => (uint)l;

    public static int BitNot(int a) => ~a;

    public static int BitAnd(int a, int b) => a & b;

    public static int BitOr(int a, int b) => a | b;

    public static int BitXor(int a, int b) => a ^ b;

    /// <summary><paramref name="a"/> shifted left by <paramref name="b"/> mod 32.</summary>
    public static int BitLShift(int a, int b) => a << (b & 31);

    /// <summary><paramref name="a"/> shifted right by <paramref name="b"/> mod 32, copying the sign bit in.</summary>
    public static int BitRShift(int a, int b) => a >> (b & 31);
}
