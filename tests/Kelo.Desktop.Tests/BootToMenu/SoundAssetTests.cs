/*
 * Checks two of the game's WAV files by parsing their bytes directly, without an audio device.
 * Both tests go through Read, which walks the RIFF chunks and returns the format fields with the
 * samples. One test then judges format, length and loudness, and the other compares the loop's
 * seam with the steps inside the clip.
 */
namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>The game's generated sounds: plain PCM the audio backend reads, and a music loop without a click at its seam.</summary>
public sealed class SoundAssetTests
{
    [Theory]
    [InlineData("menu_loop.wav", 3.5, 4.5)]
    [InlineData("click.wav", 0.01, 0.2)]
    public void TheSoundIs16BitMonoPcmOfTheExpectedLength(string name, double minSeconds, double maxSeconds)
    {
        var wav = Read(name);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.InRange(wav.Samples.Length / (double)wav.SampleRate, minSeconds, maxSeconds);
        // The cast to int comes first because Math.Abs on a short of -32768 throws an
        // OverflowException.
        Assert.True(wav.Samples.Max(s => Math.Abs((int)s)) > 1000, $"{name} is (nearly) silent");
    }

    [Fact]
    public void TheMusicLoopsWithoutAJumpAtItsSeam()
    {
        var samples = Read("menu_loop.wav").Samples;
        var largestStep = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        // From the last sample back to the first must be a step like any other inside the clip.
        var seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= largestStep, $"the loop jumps by {seam} at its seam; steps inside the clip are at most {largestStep}");
    }

    private static (int Channels, int SampleRate, int BitsPerSample, short[] Samples) Read(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(GameFolder.Path, "Assets", "BundleResources", "Sounds", name));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        int channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        // Chunks begin after the 12 bytes of "RIFF", size and "WAVE", and another is read only
        // while a full 8-byte header is left.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToInt16(bytes, at + 8)); // PCM
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            else if (id == "data")
            {
                // The chunk size counts bytes, two to a sample.
                samples = new short[size / 2];
                Buffer.BlockCopy(bytes, at + 8, samples, 0, samples.Length * 2);
            }

            // RIFF pads a chunk of odd size to an even length, so a size of 5 advances by 8 + 5 +
            // 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }

        Assert.NotNull(samples);
        return (channels, rate, bits, samples!);
    }
}
