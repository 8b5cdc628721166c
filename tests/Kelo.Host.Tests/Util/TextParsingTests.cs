/*
 * Pins how the text helpers of Tools judge, match, split and convert strings, by calling them
 * directly and comparing the results with fixed values. Theories take their rows from InlineData
 * or from the Matches table, while facts group several related calls. Where a diagnostic matters,
 * the test opens a log capture before the call and reads the messages back from that same capture.
 */
using Kelo.Framework.Logging;

namespace Kelo.Host.Tests.Util;

public class TextParsingTests
{
    /// <summary>
    /// The values have gaps, so a conversion by value differs from one by position: "4" must give
    /// Spades, though it is the second member.
    /// </summary>
    public enum Suit
    {
        Hearts = 1,
        Spades = 4,
    }

    /// <summary>
    /// One trailing line feed is accepted and two are not, as with the regex end anchor `$`. A true
    /// result does not promise that int.Parse works: it refuses the Arabic-Indic digits.
    /// </summary>
    [Theory]
    [InlineData("0123", true)]
    [InlineData("12a", false)]
    [InlineData("١٢٣", true)] // Arabic-Indic digits are decimal digits too
    [InlineData("12\n", true)]
    [InlineData("12\n\n", false)]
    [InlineData(" 12", false)]
    [InlineData("-1", false)]
    public void IsNumber_accepts_decimal_digits_only(string text, bool expected)
    {
        using var log = Log.BeginCapture();

        Assert.Equal(expected, Tools.IsNumber(text));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void IsNumber_of_an_empty_text_warns_and_is_false(string? text)
    {
        using var log = Log.BeginCapture();

        Assert.False(Tools.IsNumber(text));
        Assert.Equal(new[] { "传入的值为空！请检查" }, log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Columns are input, pattern and expected groups. The whole match is left out, so a pattern
    /// without groups gives null just like a failed match. In the fourth row group 1 takes "ab" and
    /// group 2 matches nothing, yet the array keeps three slots, so callers must expect null
    /// elements.
    /// </summary>
    public static TheoryData<string, string, string?[]?> Matches => new()
    {
        { "ab12", @"([a-z]+)(\d+)", new[] { "ab", "12" } },
        { "ab12", @"[a-z]+\d+", null },
        { "ab12", @"(x)(y)", null },
        { "ab", @"([a-z]+)(\d*)(b?)", new string?[] { "ab", null, null } }, // stops at the first empty group
        { "ab1ab2", @"ab(\d)", new[] { "1" } },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Match_returns_the_groups_of_the_first_match(string find, string pattern, string?[]? expected)
        => Assert.Equal(expected, Tools.Match(find, pattern));

    /// <summary>
    /// An empty piece between two separators counts as a part, but an empty list has no parts,
    /// unlike string.Split, which would return one empty piece.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", "2", true)]
    [InlineData("1,2,3", "4", false)]
    [InlineData("1,22,3", "2", false)]
    [InlineData("1,,3", "", true)]
    [InlineData("", "", false)]
    [InlineData(null, "1", false)]
    public void IsContains_compares_whole_parts(string? numberStr, string testValue, bool expected)
        => Assert.Equal(expected, Tools.IsContains(numberStr, testValue, ','));

    [Fact]
    public void Split_trims_skips_empty_pieces_and_converts()
    {
        // Without a separator argument '|' applies. Empty pieces vanish instead of turning into 0.
        Assert.Equal(new[] { 1, 2, 3 }, Tools.Split<int>(" 1 | 2 || 3 |"));
        Assert.Equal(new[] { 1.5f, -2f }, Tools.Split<float>("1.5;-2", ';'));
        Assert.Equal(new[] { "a b", "c" }, Tools.Split<string>(" a b ,c;", ',', ';'));
        Assert.Equal(new[] { Suit.Spades, Suit.Hearts }, Tools.Split<Suit>("Spades|1"));
        Assert.Empty(Tools.Split<int>(null));
        Assert.Empty(Tools.Split<int>(""));
    }

    /// <summary>
    /// 99999999999 is beyond int.MaxValue. ThrowsAny leaves the exception type open, so callers
    /// should not rely on a particular one.
    /// </summary>
    [Theory]
    [InlineData("1|x|3")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void Split_fails_the_whole_call_on_a_piece_that_does_not_convert(string text)
        => Assert.ThrowsAny<Exception>(() => Tools.Split<int>(text));

    [Fact]
    public void SplitToDict_reads_pairs_and_DictToSplitStr_writes_them_back()
    {
        // "c" has no value and "d=4=5" has one part too many, so both keep their key with the
        // default 0. The later "a=7" overwrites "a=1", and the empty piece is skipped.
        var map = Tools.SplitToDict<string, int>("a=1; b=2 ;;c;d=4=5;a=7", ';', '=');

        Assert.Equal(new Dictionary<string, int> { ["a"] = 7, ["b"] = 2, ["c"] = 0, ["d"] = 0 }, map);

        var ordered = new Dictionary<string, float> { ["a"] = 1.5f, ["b"] = 2f };
        string text = Tools.DictToSplitStr(ordered, ';', '=');
        // The last pair is followed by a separator too; the round trip works because the reader
        // skips the empty piece after it.
        Assert.Equal("a=1.5;b=2;", text);
        Assert.Equal(ordered, Tools.SplitToDict<string, float>(text, ';', '='));
        Assert.Empty(Tools.SplitToDict<int, int>(null, ';', '='));
    }

    [Fact]
    public void StrBytesToArray_reads_the_utf16_bytes_as_little_endian_elements()
    {
        Assert.Equal(new byte[] { 0x41, 0, 0x42, 0, 0, 0 }, Tools.StrBytesToArray<byte>("AB", 6));
        Assert.Equal(new ushort[] { 0x41, 0x4E2D, 0 }, Tools.StrBytesToArray<ushort>("A中", 3));
        Assert.Equal(new short[] { 0x41, 0x42 }, Tools.StrBytesToArray<short>("AB", 2));
        // The second argument counts elements, not bytes. 'A' fills the low half of the first int
        // and 'B' the high half; no text is left for the second, which stays 0.
        Assert.Equal(new int[] { 0x0042_0041, 0 }, Tools.StrBytesToArray<int>("AB", 2));
        Assert.Equal(new uint[] { 0x0042_0041 }, Tools.StrBytesToArray<uint>("AB", 1));
        Assert.Equal(new long[] { 0x0042_0041 }, Tools.StrBytesToArray<long>("AB", 1));
        Assert.Equal(new ulong[] { 0x0000_0043_0042_0041, 0 }, Tools.StrBytesToArray<ulong>("ABC", 2));
    }

    [Fact]
    public void StrBytesToArray_logs_an_unsupported_element_type_and_leaves_it_empty()
    {
        using var log = Log.BeginCapture();

        var result = Tools.StrBytesToArray<float>("AB", 2);

        // The array still has its full length, and the error is logged once per element, hence two
        // messages for a length of 2.
        Assert.Equal(new[] { 0f, 0f }, result);
        Assert.Equal(
            Enumerable.Repeat("Unsupport Type Single in StrBytesToArray(), You can custom this.", 2),
            log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void StrBytesToArray_refuses_a_text_that_does_not_fit()
        => Assert.Throws<ArgumentException>(() => Tools.StrBytesToArray<int>("ABC", 1));

    /// <summary>
    /// "7" has no name in Suit and still converts, so a result need not be a defined member.
    /// </summary>
    [Theory]
    [InlineData("Hearts", Suit.Hearts)]
    [InlineData("Spades", Suit.Spades)]
    [InlineData("4", Suit.Spades)]
    [InlineData("7", (Suit)7)]
    public void ToEnum_takes_an_exact_name_or_a_decimal_value(string text, Suit expected)
        => Assert.Equal(expected, Tools.ToEnum<Suit>(text));

    /// <summary>
    /// Enum.Parse would trim " Hearts" and combine "Hearts,Spades" into 5, so these rows forbid
    /// handing it the text unchecked.
    /// </summary>
    [Theory]
    [InlineData("hearts")]
    [InlineData("Clubs")]
    [InlineData(" Hearts")]
    [InlineData("Hearts,Spades")]
    [InlineData("")]
    public void ToEnum_refuses_anything_else(string text)
        => Assert.Throws<ArgumentException>(() => Tools.ToEnum<Suit>(text));
}
