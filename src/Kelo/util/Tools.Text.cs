using System.Globalization;
using System.Text;

namespace Kelo;

public static partial class Tools
{
    /// <summary>
    /// A duration in Chinese units: days "天", hours "小时", minutes "分钟", seconds "秒", each part
    /// that is not 0, with nothing between them. 3725 gives "1小时2分钟5秒", 0 the empty text; a negative
    /// duration gives each part its own minus sign.
    /// </summary>
    public static string HumanizeTimeString(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        var text = new StringBuilder();
        AppendPart(text, span.Days, "天");
        AppendPart(text, span.Hours, "小时");
        AppendPart(text, span.Minutes, "分钟");
        AppendPart(text, span.Seconds, "秒");
        return text.ToString();

        static void AppendPart(StringBuilder text, int value, string unit)
        {
            if (value != 0)
            {
                text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(unit);
            }
        }
    }

    /// <summary>
    /// A count shortened with Chinese units, the first matching row winning and division truncating:
    /// above 100 000 000 "亿", above 10 000 000 "千万", above 1 000 000 "百万", above 10 000 "万".
    /// 10000 stays "10000", 100000000 gives "10千万".
    /// </summary>
    public static string HumanizeNumber(int number)
    {
        var invariant = CultureInfo.InvariantCulture;
        return number switch
        {
            > 100_000_000 => (number / 100_000_000).ToString(invariant) + "亿",
            > 10_000_000 => (number / 10_000_000).ToString(invariant) + "千万",
            > 1_000_000 => (number / 1_000_000).ToString(invariant) + "百万",
            > 10_000 => (number / 10_000).ToString(invariant) + "万",
            _ => number.ToString(invariant),
        };
    }

    /// <summary>
    /// <paramref name="num"/> through the custom numeric pattern "##" + <paramref name="sp"/> + "###" in the
    /// invariant culture. With "," that groups the digits in threes (1234567 gives "1,234,567"), and 0
    /// gives the empty text because "#" prints no zero. Other separators are read as pattern characters.
    /// </summary>
    public static string NumberFormatTo3(long num, string sp) =>
        num.ToString("##" + sp + "###", CultureInfo.InvariantCulture);

    /// <summary>The first character upper-cased and the rest lower-cased (invariant culture).</summary>
    /// <exception cref="ArgumentException">The word is empty or missing.</exception>
    public static string ToTitleCase(string word)
    {
        ArgumentException.ThrowIfNullOrEmpty(word);
        return word.Length == 1
            ? word.ToUpperInvariant()
            : char.ToUpperInvariant(word[0]) + word[1..].ToLowerInvariant();
    }

    /// <summary>
    /// Camel case to lower-case words joined by "_": the first character is lower-cased, then every
    /// non-overlapping pair of an ASCII lower-case letter followed by an ASCII upper-case letter, scanned
    /// left to right, becomes both letters lower-cased around "_". "HelloWorldFoo" gives
    /// "hello_world_foo"; "aBC" gives "a_bC".
    /// </summary>
    /// <exception cref="ArgumentException">The text is empty or missing.</exception>
    public static string ToSentenceCase(string str)
    {
        ArgumentException.ThrowIfNullOrEmpty(str);
        var text = new StringBuilder(str.Length + 8);
        text.Append(char.ToLowerInvariant(str[0])).Append(str, 1, str.Length - 1);
        var result = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterLower(c) && i + 1 < text.Length && char.IsAsciiLetterUpper(text[i + 1]))
            {
                result.Append(c).Append('_').Append(char.ToLowerInvariant(text[i + 1]));
                i++;
            }
            else
            {
                result.Append(c);
            }
        }

        return result.ToString();
    }
}
