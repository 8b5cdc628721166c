/*
 * Writes a 44-byte PCM header and then the samples to a uniquely named file, whose path goes back
 * to the caller.
 */
namespace Kelo.Desktop.Tests.Window;

/// <summary>Writes a short mono 16-bit sine tone as a WAV file.</summary>
internal static class TestWav
{
    public static string Write(string dir, float seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        string path = Path.Combine(dir, $"tone-{Guid.NewGuid():N}.wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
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
        // A 440 Hz tone peaking near 8000, about a quarter of full scale.
        for (int i = 0; i < samples; i++)
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return path;
    }
}
