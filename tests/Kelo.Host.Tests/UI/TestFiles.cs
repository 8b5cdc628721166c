/*
 * Writes minimal little-endian files field by field, so the order and width of the writes are the
 * format itself; both methods create the target folder first.
 */
namespace Kelo.Host.Tests.UI;

/// <summary>Real image and sound files for asset tests: a BMP of one colour and a short silent WAV.</summary>
internal static class TestFiles
{
    /// <summary>A 32-bit BMP of one colour.</summary>
    public static void Bmp(string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = width * height * 4;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("BM"u8);
        // File size: 14 bytes of file header and 40 of info header give 54, then 4 bytes per
        // pixel, which needs no row padding.
        w.Write(54 + pixels);
        w.Write(0);
        w.Write(54);
        w.Write(40);
        w.Write(width);
        w.Write(height);
        w.Write((short)1);
        w.Write((short)32);
        w.Write(0);
        w.Write(pixels);
        w.Write(2835);
        w.Write(2835);
        w.Write(0);
        w.Write(0);
        for (var i = 0; i < pixels; i++) w.Write((byte)255);
    }

    public static void Wav(string path, float seconds = 0.5f, int rate = 8000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: at the defaults, 4000 samples take 8000
        // data bytes, so this is 8036 in a file of 8044.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)0);
    }
}
