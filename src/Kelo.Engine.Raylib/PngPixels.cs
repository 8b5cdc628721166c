/*
 * Copies a decoded image into a managed array, so that pixels can be read by coordinate after the
 * native memory is gone. Load does the native work and frees it again; the indexer only reads the
 * array.
 */
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>The pixels of an image file as 8-bit RGBA, rows top to bottom (screenshot checks, image tools).</summary>
public sealed class PngPixels
{
    private readonly byte[] _rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), origin top-left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The cast turns a negative coordinate into a huge number (-1 becomes 4294967295), so
            // one comparison checks both ends.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            // Four bytes per pixel, row after row: in an image 10 wide, (3, 2) starts at byte (2 *
            // 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static unsafe PngPixels Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"image '{path}' not found", path);
        Raylib_cs.Image image = RL.LoadImage(path);
        if (image.Data == null)
            throw new InvalidDataException($"'{path}' could not be read as an image");
        try
        {
            // Converts the file's pixel format to four bytes per pixel in a separate native array,
            // which needs its own unload besides the image's.
            Raylib_cs.Color* colors = RL.LoadImageColors(image);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, rgba.Length).CopyTo(rgba);
            RL.UnloadImageColors(colors);
            return new PngPixels(image.Width, image.Height, rgba);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
