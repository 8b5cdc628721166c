/*
 * Tests how text is measured, wrapped, aligned, coloured and cut, using fonts installed on the
 * machine. Lay runs one layout at size 20 and returns it with the warnings the font stack raised,
 * and Lines turns the placed glyphs back into text so that line breaks can be compared as strings.
 * Exact glyph widths depend on the font found, so many checks compare relations or line counts
 * instead of pixel values.
 */
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Tests.Rendering;

public sealed class TextLayoutTests
{
    private static readonly SystemFontLocator Locator = new();
    /// <summary>
    /// The first face with a letter A serves all the tests; on a machine without one they fail when
    /// the class is initialised.
    /// </summary>
    private static readonly FontFace Latin = Locator.FindFaceFor('A') ?? throw new InvalidOperationException("no system font with Latin letters");

    /// <summary>
    /// Without a locator the stack has no system fonts to fall back on, so a character missing from
    /// the given font stays missing. The default height of 1000 keeps short texts clear of the
    /// vertical limit.
    /// </summary>
    private static (TextLayout Layout, List<string> Warnings) Lay(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft,
        bool wrap = true, bool truncate = false, float height = 1000, FontFace? font = null, SystemFontLocator? locator = null)
    {
        var warnings = new List<string>();
        var fonts = new FontStack(locator, warnings.Add);
        var layout = new TextLayout();
        layout.Layout(text, fonts, font ?? Latin, 20, Color32.White, new Vector2(width, height), anchor, wrap, truncate);
        return (layout, warnings);
    }

    /// <summary>
    /// Spaces leave no glyph, so the words of a line come back joined: "hello world" reads
    /// "helloworld".
    /// </summary>
    private static string Lines(TextLayout layout)
    {
        // Glyphs grouped into lines by their y, joined back into text.
        return string.Join("|", layout.Glyphs.ToArray().GroupBy(g => MathF.Round(g.Position.Y))
            .Select(line => string.Concat(line.OrderBy(g => g.Position.X).Select(g => char.ConvertFromUtf32(g.Codepoint)))));
    }

    [Fact]
    public void FontFileGivesCharacterMapAndAdvances()
    {
        Assert.True(Latin.HasGlyph('A'));
        Assert.False(Latin.HasGlyph(0x10FFFD));
        Assert.True(Latin.Advance('W', 20) > Latin.Advance('i', 20));
        // The font size is the full height from ascent to descent, so the scaled difference is
        // exactly 20.
        Assert.Equal(20f, (Latin.Ascent - Latin.Descent) * Latin.ScaleFor(20), 3);
        Assert.Throws<InvalidDataException>(() => FontFace.Parse("not a font at all, just text"u8.ToArray(), "junk.ttf"));
        // The first 40 bytes of a real font begin correctly but lack the tables, which must still
        // give a clear data error.
        Assert.Throws<InvalidDataException>(() => FontFace.Parse(Latin.Data[..40], "cut.ttf"));
    }

    /// <summary>
    /// A null expectation marks the long word, whose break points depend on the font; there only
    /// the number of lines is checked. An empty line in the text leaves no glyphs and so does not
    /// show in the joined result.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 1000, "helloworldagain")]
    [InlineData("hello world again", 130, "helloworld|again")]
    [InlineData("hello world again", 60, "hello|world|again")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100, null)] // one long word breaks where it must
    [InlineData("one\ntwo\n\nfour", 1000, "one|two|four")]
    public void WrapsAtSpacesAndLineBreaks(string text, float width, string? expected)
    {
        var (layout, _) = Lay(text, width);
        if (expected is not null)
            Assert.Equal(expected, Lines(layout));
        else
            Assert.True(layout.LineCount > 1);
        // Each glyph must end within the wrap width, or within the layout's own width if that is
        // larger; the 0.01 absorbs rounding.
        foreach (LaidGlyph g in layout.Glyphs)
            Assert.True(g.Position.X + g.Advance <= Math.Max(width, layout.Width) + 0.01f);
        Assert.True(layout.Width <= width + 0.01f || expected is null);
    }

    [Fact]
    public void ChineseAndKoreanWrapBetweenCharactersWithFallbackFonts()
    {
        // The Chinese text has no spaces, so it can only wrap between characters. The locator lets
        // the stack look for other fonts, and the machine must have some for both scripts or a
        // warning appears.
        var (layout, warnings) = Lay("你好世界你好世界 안녕하세요", 60, locator: Locator);
        Assert.Equal("", string.Join(";", warnings));
        Assert.True(layout.LineCount >= 3);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.NotNull(g.Font));
        Assert.NotSame(Latin, layout.Glyphs[0].Font);
        Assert.True(layout.Glyphs[0].Font!.HasGlyph('你'));
    }

    [Fact]
    public void CharacterNoFontHasIsABoxAndReportedOnce()
    {
        // U+10FFFD takes two UTF-16 units but must give one glyph, so the text makes 4 glyphs and
        // not 6. It occurs twice and is reported once.
        var (layout, warnings) = Lay("a\U0010FFFDb\U0010FFFD", 1000);
        Assert.Equal(4, layout.Glyphs.Length);
        Assert.True(layout.Glyphs[1].IsMissing);
        Assert.True(layout.Glyphs[1].Advance > 0);
        Assert.Equal(["No font has a glyph for U+10FFFD; it is drawn as a box."], warnings);
    }

    /// <summary>
    /// The factors are the share of free space placed before the text: 0 at the left or top, 0.5 in
    /// the middle, 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    [InlineData(TextAnchor.UpperCenter, 0.5, 0)]
    public void AlignsTheBlockInItsRectangle(TextAnchor anchor, float fx, float fy)
    {
        var (layout, _) = Lay("Hi", 200, anchor, height: 100);
        LaidGlyph first = layout.Glyphs[0];
        Assert.Equal((200 - layout.Width) * fx, first.Position.X, 2);
        Assert.Equal((100 - layout.Height) * fy, first.Position.Y, 2);
    }

    [Fact]
    public void RichTextTagsColourAndSizeTheirSpanOnly()
    {
        var (layout, _) = Lay("a<color=#FF000080>b<size=40>c</size></color>d<bogus>", 1000);
        LaidGlyph[] g = layout.Glyphs.ToArray();
        // Known tags vanish from the output, while an unknown one is kept as plain text.
        Assert.Equal("abcd<bogus>", string.Concat(g.Select(x => (char)x.Codepoint)));
        Assert.Equal(Color32.White, g[0].Color);
        // The last two hex digits are the alpha value, 80 hex being 128. The size tag inside the
        // span keeps this colour, and both settings return to their defaults after the closing
        // tags.
        Assert.Equal(new Color32(255, 0, 0, 128), g[1].Color);
        Assert.Equal(40, g[2].Size);
        Assert.Equal(new Color32(255, 0, 0, 128), g[2].Color);
        Assert.Equal(20, g[3].Size);
        Assert.Equal(Color32.White, g[3].Color);
    }

    [Fact]
    public void TruncationDropsLinesBelowTheRectangleButKeepsTheFirst()
    {
        // At size 20 one line fits into a height of 30 and a second does not. Without truncation
        // the extra lines stay, and with a height of 1 even the first does not fit but is kept.
        var (all, _) = Lay("one two three four", 60, truncate: false, height: 30);
        var (cut, _) = Lay("one two three four", 60, truncate: true, height: 30);
        var (tiny, _) = Lay("one two three four", 60, truncate: true, height: 1);
        Assert.True(all.LineCount >= 3);
        Assert.Equal(1, cut.LineCount);
        Assert.Equal("one", Lines(cut));
        Assert.Equal(1, tiny.LineCount);
    }
}
