using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Kelo.Engine.Assets;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Lays text out in a rectangle: picks a font per character through a <see cref="FontStack"/>, wraps
/// at spaces (and between any two CJK characters, which have no spaces), honours explicit line breaks,
/// aligns lines by a <see cref="TextAnchor"/>, and with rich text on reads the tags
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> or <c>&lt;color=name&gt;</c>, <c>&lt;size=N&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>
/// (bold and italic are accepted and drawn regular). Results live in reused lists, so laying out the
/// same text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidGlyph> _glyphs = [];
    private readonly List<Line> _lines = [];
    private readonly List<Color32> _colorStack = [];
    private readonly List<float> _sizeStack = [];

    /// <summary>The placed characters, in text order (line breaks and dropped spaces are not in it).</summary>
    public ReadOnlySpan<LaidGlyph> Glyphs => CollectionsMarshal.AsSpan(_glyphs);

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Lays <paramref name="text"/> out in a rectangle of <paramref name="rectSize"/>. With
    /// <paramref name="wrap"/> off lines run past the right edge; with <paramref name="truncate"/> on,
    /// lines below the bottom edge are dropped (the first line always stays).
    /// </summary>
    public void Layout(string? text, FontStack fonts, FontFace? font, float size, Color32 color, Vector2 rectSize,
        TextAnchor anchor, bool wrap, bool truncate, float lineSpacing = 1f, bool richText = true)
    {
        _glyphs.Clear();
        _lines.Clear();
        Width = Height = 0;
        if (string.IsNullOrEmpty(text) || size <= 0)
            return;
        FontFace? lineFont = fonts.LineFont(font);

        Place(text, fonts, font, size, color, richText);
        BreakLines(wrap ? rectSize.X : float.PositiveInfinity, lineFont, size, lineSpacing);
        Align(rectSize, anchor, truncate);
    }

    private void Place(string text, FontStack fonts, FontFace? font, float size, Color32 color, bool richText)
    {
        _colorStack.Clear();
        _sizeStack.Clear();
        Color32 currentColor = color;
        float currentSize = size;
        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TryTag(text, ref i, ref currentColor, ref currentSize, color, size))
                continue;
            int cp = CodepointAt(text, i, out int width);
            i += width;
            if (cp == '\r')
                continue;
            var g = new LaidGlyph { Codepoint = cp, Size = currentSize, Color = currentColor };
            if (cp == '\n')
            {
                g.Font = fonts.LineFont(font);
                g.Advance = 0;
            }
            else
            {
                g.Font = fonts.Resolve(font, cp == '\t' ? ' ' : cp);
                g.Advance = g.Font is null ? currentSize * 0.6f : g.Font.Advance(cp == '\t' ? ' ' : cp, currentSize) * (cp == '\t' ? 4 : 1);
            }

            _glyphs.Add(g);
        }
    }

    private bool TryTag(string text, ref int i, ref Color32 color, ref float size, Color32 baseColor, float baseSize)
    {
        int end = text.IndexOf('>', i + 1);
        if (end < 0)
            return false;
        ReadOnlySpan<char> tag = text.AsSpan(i + 1, end - i - 1);
        if (tag is "b" or "/b" or "i" or "/i")
        {
            i = end + 1;
            return true;
        }

        if (tag.StartsWith("color=") && ColorNames.TryParse(tag[6..].Trim('"'), out Color32 c))
        {
            _colorStack.Add(color);
            color = c;
        }
        else if (tag is "/color")
        {
            color = _colorStack.Count > 0 ? Pop(_colorStack) : baseColor;
        }
        else if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
        {
            _sizeStack.Add(size);
            size = s;
        }
        else if (tag is "/size")
        {
            size = _sizeStack.Count > 0 ? Pop(_sizeStack) : baseSize;
        }
        else
        {
            return false; // not a tag we know: shown as text
        }

        i = end + 1;
        return true;
    }

    private static int CodepointAt(string text, int i, out int width)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }

        width = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    private static T Pop<T>(List<T> stack)
    {
        T v = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return v;
    }

    private void BreakLines(float maxWidth, FontFace? lineFont, float size, float lineSpacing)
    {
        Span<LaidGlyph> gs = CollectionsMarshal.AsSpan(_glyphs);
        int start = 0;
        while (start < gs.Length)
        {
            float width = 0;
            int breakAt = -1; // index of the first glyph of the next line when broken at an opportunity
            int i = start;
            for (; i < gs.Length; i++)
            {
                ref LaidGlyph g = ref gs[i];
                if (g.Codepoint == '\n')
                    break;
                if (width + g.Advance > maxWidth + 0.01f && i > start && g.Codepoint != ' ')
                {
                    i = breakAt > start ? breakAt : i;
                    break;
                }

                width += g.Advance;
                if (g.Codepoint == ' ')
                    breakAt = i + 1;
                else if (i + 1 < gs.Length && (IsCjk(g.Codepoint) || IsCjk(gs[i + 1].Codepoint)) && gs[i + 1].Codepoint != ' ')
                    breakAt = i + 1;
            }

            int end = i; // exclusive
            int next = end < gs.Length && gs[end].Codepoint == '\n' ? end + 1 : end;
            int visibleEnd = end;
            while (visibleEnd > start && gs[visibleEnd - 1].Codepoint == ' ')
                visibleEnd--; // spaces at a wrap or line end take no room
            _lines.Add(MeasureLine(gs, start, end, visibleEnd, lineFont, size, lineSpacing));
            if (next == start)
                next++; // never loop without progress
            start = next;
        }

        if (gs.Length > 0 && gs[^1].Codepoint == '\n')
            _lines.Add(MeasureLine(gs, gs.Length, gs.Length, gs.Length, lineFont, size, lineSpacing));
    }

    private static Line MeasureLine(Span<LaidGlyph> gs, int start, int end, int visibleEnd, FontFace? lineFont, float size, float spacing)
    {
        float width = 0, baseline = lineFont?.Baseline(size) ?? size * 0.8f, height = (lineFont?.LineHeight(size) ?? size) * spacing;
        for (int i = start; i < visibleEnd; i++)
            width += gs[i].Advance;
        for (int i = start; i < end; i++)
        {
            FontFace? f = gs[i].Font ?? lineFont;
            float s = gs[i].Size;
            if (f is null)
                continue;
            baseline = MathF.Max(baseline, (lineFont ?? f).Baseline(s));
            height = MathF.Max(height, (lineFont ?? f).LineHeight(s) * spacing);
        }

        return new Line(start, end, width, height, baseline);
    }

    private void Align(Vector2 rect, TextAnchor anchor, bool truncate)
    {
        int keep = _lines.Count;
        float total = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            if (truncate && l > 0 && total + _lines[l].Height > rect.Y + 0.5f)
            {
                keep = l;
                break;
            }

            total += _lines[l].Height;
        }

        int column = (int)anchor % 3, row = (int)anchor / 3;
        float y = row switch { 0 => 0, 1 => (rect.Y - total) / 2, _ => rect.Y - total };
        Span<LaidGlyph> gs = CollectionsMarshal.AsSpan(_glyphs);
        int firstDropped = keep < _lines.Count ? _lines[keep].Start : gs.Length;
        for (int l = 0; l < keep; l++)
        {
            Line line = _lines[l];
            float x = column switch { 0 => 0, 1 => (rect.X - line.Width) / 2, _ => rect.X - line.Width };
            for (int i = line.Start; i < line.End; i++)
            {
                ref LaidGlyph g = ref gs[i];
                float ownBaseline = g.Font?.Baseline(g.Size) ?? line.Baseline;
                g.Position = new Vector2(x, y + line.Baseline - ownBaseline);
                x += g.Advance;
            }

            Width = MathF.Max(Width, line.Width);
            y += line.Height;
        }

        Height = total;
        _lines.RemoveRange(keep, _lines.Count - keep);
        // Drop what is not drawn: line breaks, spaces (they draw nothing) and truncated lines.
        _glyphs.RemoveRange(firstDropped, _glyphs.Count - firstDropped);
        _glyphs.RemoveAll(static g => g.Codepoint is '\n' or ' ' or '\t');
    }

    /// <summary>Scripts that are written without spaces between words: a line may break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // CJK radicals, kana, CJK unified ideographs
            or >= 0xAC00 and <= 0xD7AF     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF     // CJK compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x2FFFF;  // CJK extensions

    private readonly record struct Line(int Start, int End, float Width, float Height, float Baseline);
}
