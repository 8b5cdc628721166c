/*
 * Chooses one subtable of a font's cmap table and expands it into a dictionary that holds only
 * characters with a non-zero glyph. Read ranks the encoding records and passes the winner's
 * position to ReadFormat4 or ReadFormat12, which walk its ranges. The span is the whole font file,
 * so cmap and both t parameters are positions in that file. A read past the end throws
 * ArgumentOutOfRangeException, which FontFace.Parse turns into InvalidDataException.
 */
using System.Buffers.Binary;

namespace Kelo.Engine.Assets;

/// <summary>Reads a font's Unicode character map (formats 4 and 12) into code point → glyph index.</summary>
internal static class CharacterMap
{
    public static Dictionary<int, int>? Read(ReadOnlySpan<byte> s, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> rec = s.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[offset..]);
            // Full Unicode (format 12) beats the basic plane (format 4); Windows or Unicode platforms only.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked records wins and a rank of 0 leaves
            // best at -1.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
            return null;
        return BinaryPrimitives.ReadUInt16BigEndian(s[best..]) == 12 ? ReadFormat12(s, best) : ReadFormat4(s, best);
    }

    private static Dictionary<int, int> ReadFormat4(ReadOnlySpan<byte> s, int t)
    {
        var map = new Dictionary<int, int>();
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(s[(t + 6)..]) / 2;
        // The arrays follow one another, with two padding bytes after the end codes: for t = 0 and
        // segCount = 3 they start at 14, 22, 28 and 34.
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int i = 0; i < segCount; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + i * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + i * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            // 0xFFFF belongs to the closing segment and is not a character, so it is left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph arithmetic wraps at 65536: c = 65 with delta = -29 gives 36, and a
                    // negative sum comes back into range.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the range entry's own position: rangeAt 100,
                    // rangeOffset 8 and the third character of the segment read at 112.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    // Zero means no glyph here; adding delta first would turn it into a real
                    // index.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                    map[c] = glyph;
            }
        }

        return map;
    }

    private static Dictionary<int, int> ReadFormat12(ReadOnlySpan<byte> s, int t)
    {
        var map = new Dictionary<int, int>();
        int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(s[(t + 12)..]));
        for (int i = 0; i < groups; i++)
        {
            ReadOnlySpan<byte> g = s.Slice(t + 16 + i * 12, 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(g);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // Glyphs run in step with the code points: a group starting at glyph 500 gives its
                // third character 502.
                if (glyph + (c - start) != 0)
                    map[c] = glyph + (c - start);
            }
        }

        return map;
    }
}
