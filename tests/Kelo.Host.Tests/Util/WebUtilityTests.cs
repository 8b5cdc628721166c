/*
 * Pins percent-encoding in both directions, from text through UTF-8 bytes to %XX and back. The
 * first theory also decodes what it expects, so each of its rows must survive the round trip.
 */
namespace Kelo.Host.Tests.Util;

public class WebUtilityTests
{
    [Theory]
    [InlineData("a b&c=d", "a%20b%26c%3Dd")]
    [InlineData("-_.~", "-_.~")]
    [InlineData("AZaz09", "AZaz09")]
    [InlineData("!*'()", "%21%2A%27%28%29")]
    [InlineData(":/?#[]@$,;+", "%3A%2F%3F%23%5B%5D%40%24%2C%3B%2B")]
    [InlineData("%", "%25")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("é\n", "%C3%A9%0A")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("", "")]
    public void EscapeString_keeps_only_unreserved_characters(string text, string escaped)
    {
        Assert.Equal(escaped, WebUtility.EscapeString(text));
        Assert.Equal(text, WebUtility.UnescapeString(escaped));
    }

    /// <summary>
    /// U+D800 alone has no UTF-8 form, so U+FFFD is written in its place and unescaping cannot
    /// bring the old character back.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_escaped_as_the_replacement_character()
        => Assert.Equal("a%EF%BF%BDb", WebUtility.EscapeString("a\uD800b"));

    /// <summary>
    /// Malformed input is kept as written and decoding goes on right behind it. In "%C3%28" the
    /// first byte announces a two-byte sequence, but 0x28 cannot continue it, so "%C3" stays and
    /// "%28" becomes "(".
    /// </summary>
    [Theory]
    [InlineData("a+b", "a+b")]
    [InlineData("%41%42", "AB")]
    [InlineData("%e4%b8%ad", "中")]
    [InlineData("100%", "100%")]
    [InlineData("%4", "%4")]
    [InlineData("%zz%41", "%zzA")]
    [InlineData("%C3", "%C3")]
    [InlineData("%C3%28", "%C3(")]
    [InlineData("%E4%B8", "%E4%B8")]
    [InlineData("%C0%AF", "%C0%AF")] // an overlong form of "/" is no valid UTF-8
    [InlineData("%ED%A0%80", "%ED%A0%80")] // nor is an encoded surrogate
    [InlineData("%FF%41", "%FFA")]
    public void UnescapeString_decodes_valid_sequences_and_leaves_the_rest(string text, string expected)
        => Assert.Equal(expected, WebUtility.UnescapeString(text));
}
