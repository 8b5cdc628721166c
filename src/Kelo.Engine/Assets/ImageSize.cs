/*
 * Finds an image's width and height from its first bytes. The path overload reads up to 64 KiB and
 * passes them to the span overload, which tests for PNG, BMP, JPEG and TGA in turn. The first
 * three are known by their leading bytes, TGA only by its extension. JPEG has no fixed place for
 * its size, so ReadJpeg steps through the segments to the frame header.
 */
using System.Buffers.Binary;

namespace Kelo.Engine.Assets;

/// <summary>Reads the pixel size of an image file from its header, without decoding it.</summary>
public static class ImageSize
{
    // Not a u8 literal: in UTF-8 "\x89" would be two bytes.
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height of a PNG, JPEG, BMP or TGA file; <see cref="InvalidDataException"/> otherwise.</summary>
    public static (int Width, int Height) Read(string path)
    {
        using var stream = File.OpenRead(path);
        var head = new byte[64 * 1024];
        // A file shorter than the buffer is no error; only the first n bytes are passed on.
        int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Read(head.AsSpan(0, n), Path.GetFileName(path));
    }

    public static (int Width, int Height) Read(ReadOnlySpan<byte> s, string name)
    {
        if (s.Length >= 24 && s[..8].SequenceEqual(PngSignature))
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(s[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(s[20..]));
        // A BMP stored top row first has a negative height, so -64 is returned as 64.
        if (s.Length >= 26 && s[0] == 'B' && s[1] == 'M')
            return (BinaryPrimitives.ReadInt32LittleEndian(s[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(s[22..])));
        if (s.Length >= 4 && s[0] == 0xFF && s[1] == 0xD8)
            return ReadJpeg(s, name);
        if (name.EndsWith(".tga", StringComparison.OrdinalIgnoreCase) && s.Length >= 18)
            return (BinaryPrimitives.ReadUInt16LittleEndian(s[12..]), BinaryPrimitives.ReadUInt16LittleEndian(s[14..]));
        throw new InvalidDataException($"'{name}' is not a PNG, JPEG, BMP or TGA image");
    }

    private static (int, int) ReadJpeg(ReadOnlySpan<byte> s, string name)
    {
        int i = 2;
        while (i + 9 < s.Length)
        {
            if (s[i] != 0xFF)
            {
                i++;
                continue;
            }

            byte marker = s[i + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(s[(i + 2)..]);
            // C4, C8 and CC lie in the frame header range but do not mark frames, so their bytes
            // must not be read as a size.
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
                return (BinaryPrimitives.ReadUInt16BigEndian(s[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(s[(i + 5)..]));
            // The length counts its own two bytes but not the marker's two: a length of 16 moves
            // on by 18.
            i += 2 + length;
        }

        throw new InvalidDataException($"JPEG '{name}' has no frame header in its first 64 KiB");
    }
}
