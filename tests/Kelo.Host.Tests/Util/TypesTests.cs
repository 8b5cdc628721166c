/*
 * Checks the reflection and array helpers of Tools: finding a type by its full name, making an
 * array for an element type known at run time, and comparing two arrays.
 */
namespace Kelo.Host.Tests.Util;

public class TypesTests
{
    /// <summary>
    /// A nested type is named with "+" before the inner name, as the runtime writes it. A name that
    /// is not found gives null instead of an exception, so callers must check the result.
    /// </summary>
    [Theory]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("Kelo.Tools", typeof(Tools))] // not in the core library: found by the assembly walk
    [InlineData("Kelo.TimerHelper+Wheel", typeof(TimerHelper.Wheel))]
    [InlineData("Kelo.NoSuchType", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void FindType_looks_in_every_loaded_assembly(string? name, Type? expected)
        => Assert.Equal(expected, Tools.FindType(name));

    [Fact]
    public void CreateArrayInstance_makes_default_elements()
    {
        var array = Tools.CreateArrayInstance(typeof(long), 3);

        Assert.Equal(new long[3], Assert.IsType<long[]>(array));
    }

    /// <summary>
    /// Null equals nothing here, not even another null, while two empty arrays are equal.
    /// </summary>
    public static TheoryData<int[]?, int[]?, bool> ArrayPairs => new()
    {
        { new[] { 1, 2 }, new[] { 1, 2 }, true },
        { new[] { 1, 2 }, new[] { 2, 1 }, false },
        { new[] { 1 }, new[] { 1, 1 }, false },
        { new int[0], new int[0], true },
        { null, new[] { 1 }, false },
        { new[] { 1 }, null, false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(ArrayPairs))]
    public void ArraysEqual_compares_lengths_and_elements(int[]? a, int[]? b, bool expected)
        => Assert.Equal(expected, Tools.ArraysEqual(a, b));

    [Fact]
    public void ArraysEqual_holds_for_the_same_array_and_uses_default_equality()
    {
        var same = new[] { "x" };

        Assert.True(Tools.ArraysEqual(same, same));
        // The constructor builds a string separate from the literal, so a comparison by reference
        // would fail.
        Assert.True(Tools.ArraysEqual(new[] { new string('a', 2) }, new[] { "aa" }));
    }
}
