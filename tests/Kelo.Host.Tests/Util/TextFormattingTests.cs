/*
 * Checks how Tools turns durations, numbers and words into display text. Each table pins exact
 * output, including the cases where the result is empty, keeps a sign or refuses its input.
 */
namespace Kelo.Host.Tests.Util;

public class TextFormattingTests
{
    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. Zero parts are left out, so 86460 shows no
    /// hours and 0 gives an empty text. A negative duration carries its sign on each part.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分钟")]
    [InlineData(3725, "1小时2分钟5秒")]
    [InlineData(86400, "1天")]
    [InlineData(90061, "1天1小时1分钟1秒")]
    [InlineData(86460, "1天1分钟")]
    [InlineData(-3725, "-1小时-2分钟-5秒")]
    [InlineData(int.MaxValue, "24855天3小时14分钟7秒")]
    public void HumanizeTimeString_writes_each_non_zero_part_with_its_unit(int seconds, string expected)
        => Assert.Equal(expected, Tools.HumanizeTimeString(seconds));

    /// <summary>
    /// A unit applies only above its threshold: 10000 stays plain and 10001 becomes 1万. The
    /// division drops the remainder, so 999999 shows 99万. Negative numbers are printed without a
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(-2000000000, "-2000000000")]
    [InlineData(10000, "10000")]
    [InlineData(10001, "1万")]
    [InlineData(999999, "99万")]
    [InlineData(1000000, "100万")]
    [InlineData(1000001, "1百万")]
    [InlineData(10000000, "10百万")]
    [InlineData(10000001, "1千万")]
    [InlineData(100000000, "10千万")]
    [InlineData(100000001, "1亿")]
    [InlineData(123456789, "1亿")]
    [InlineData(int.MaxValue, "21亿")]
    public void HumanizeNumber_takes_the_first_unit_the_number_is_above(int number, string expected)
        => Assert.Equal(expected, Tools.HumanizeNumber(number));

    /// <summary>
    /// The minus sign stands before the first group and does not count as a digit.
    /// </summary>
    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(0L, "")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    public void NumberFormatTo3_groups_digits_in_threes_and_prints_nothing_for_zero(long num, string expected)
        => Assert.Equal(expected, Tools.NumberFormatTo3(num, ","));

    /// <summary>
    /// "ß" has no single upper-case character, so it comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("hELLO", "Hello")]
    [InlineData("a", "A")]
    [InlineData("WORLD war", "World war")]
    [InlineData("ß", "ß")]
    public void ToTitleCase_upper_cases_the_first_character_and_lower_cases_the_rest(string word, string expected)
        => Assert.Equal(expected, Tools.ToTitleCase(word));

    /// <summary>
    /// An underscore goes only between a lower-case letter and an upper-case one directly after it,
    /// and that upper-case letter is lowered. In "aBC" the C follows a capital and stays; in "a1B"
    /// the digit is no lower-case letter, so nothing changes.
    /// </summary>
    [Theory]
    [InlineData("HelloWorldFoo", "hello_world_foo")]
    [InlineData("aBC", "a_bC")]
    [InlineData("already_snake", "already_snake")]
    [InlineData("X", "x")]
    [InlineData("getHTTPResponse", "get_hTTPResponse")]
    [InlineData("a1B", "a1B")]
    public void ToSentenceCase_breaks_lower_upper_pairs_with_an_underscore(string str, string expected)
        => Assert.Equal(expected, Tools.ToSentenceCase(str));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Case_conversions_refuse_an_empty_text(string? text)
    {
        // ThrowsAny also accepts derived types such as ArgumentNullException, so the null and
        // empty rows can share one check.
        Assert.ThrowsAny<ArgumentException>(() => Tools.ToTitleCase(text!));
        Assert.ThrowsAny<ArgumentException>(() => Tools.ToSentenceCase(text!));
    }
}
