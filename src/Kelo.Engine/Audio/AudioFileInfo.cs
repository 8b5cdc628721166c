/*
 * Works out how long a sound lasts by reading its container, choosing the reader by file
 * extension. ReadWav divides the data size by the byte rate, ReadOgg takes the sample position of
 * the last page, and ReadMp3 walks the frames and adds up their samples. The whole file is loaded
 * first, because the Ogg and MP3 readers need more than its start.
 */
using System.Buffers.Binary;

namespace Kelo.Engine.Audio;

/// <summary>
/// Length, channels and sample rate of a WAV, OGG (Vorbis) or MP3 file, read from its headers and
/// frames without decoding the sound. The null audio device uses it to keep a silent sound's timing.
/// </summary>
public readonly record struct AudioFileInfo(float Length, int Channels, int Frequency)
{
    public static AudioFileInfo Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        try
        {
            return ext switch
            {
                ".wav" => ReadWav(data, path),
                ".ogg" => ReadOgg(data, path),
                ".mp3" => ReadMp3(data, path),
                _ => throw new InvalidDataException($"'{path}' is not a WAV, OGG or MP3 file"),
            };
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The readers slice without checking each bound, so running off the end arrives here
            // and is reported as a damaged file.
            throw new InvalidDataException($"sound file '{path}' is truncated", e);
        }
    }

    private static AudioFileInfo ReadWav(ReadOnlySpan<byte> s, string path)
    {
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{path}' is not a RIFF WAVE file");
        int channels = 0, rate = 0, byteRate = 0;
        for (int i = 12; i + 8 <= s.Length;)
        {
            ReadOnlySpan<byte> id = s.Slice(i, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(i + 4)..]);
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(i + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(i + 12)..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(s[(i + 16)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The length needs the byte rate, so the format chunk must have been read before
                // the data chunk.
                if (byteRate <= 0)
                    throw new InvalidDataException($"WAV '{path}' has its data before a usable format chunk");
                // A declared size beyond the end of the file is cut to the bytes present. At
                // 176400 bytes a second, 88200 bytes last 0.5 seconds.
                int bytes = Math.Min(size, s.Length - i - 8);
                return new AudioFileInfo((float)bytes / byteRate, channels, rate);
            }

            // Chunks are padded to an even size: one of 5 bytes takes 8 + 5 + 1 = 14.
            i += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"WAV '{path}' has no data chunk");
    }

    private static AudioFileInfo ReadOgg(ReadOnlySpan<byte> s, string path)
    {
        if (s.Length < 28 || !s[..4].SequenceEqual("OggS"u8))
            throw new InvalidDataException($"'{path}' is not an Ogg file");
        // Byte 26 counts the entries of the segment table, one byte each, that follows the 27-byte
        // page header; with one entry the packet starts at 28.
        int packet = 27 + s[26];
        ReadOnlySpan<byte> id = s[packet..];
        if (id.Length < 16 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"Ogg '{path}' does not hold Vorbis sound");
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        // Searches backwards because the last page holds the final sample position. It starts 14
        // bytes from the end, the least that still holds the signature and that 8-byte position.
        for (int i = s.Length - 14; i >= 0; i--)
        {
            if (s[i] == 'O' && s.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(s[(i + 6)..]);
                // A position of 132300 at 44100 Hz gives 3 seconds; without a positive rate the
                // length is 0.
                return new AudioFileInfo(rate > 0 ? (float)((double)granule / rate) : 0, channels, rate);
            }
        }

        throw new InvalidDataException($"Ogg '{path}' has no last page");
    }

    /// <summary>
    /// Kilobits per second for layer III, indexed by the header's four bitrate bits. ReadMp3
    /// rejects indexes 0 and 15 before the lookup.
    /// </summary>
    private static readonly int[] s_bitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] s_bitratesV2L3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] s_ratesV1 = [44100, 48000, 32000, 0];

    private static AudioFileInfo ReadMp3(ReadOnlySpan<byte> s, string path)
    {
        int i = 0;
        // The tag size has seven bits in each byte and leaves out the 10-byte tag header: bytes 0,
        // 0, 2, 1 mean 257, so the search starts at 267.
        if (s.Length >= 10 && s[..3].SequenceEqual("ID3"u8))
            i = 10 + (s[6] << 21 | s[7] << 14 | s[8] << 7 | s[9]);
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        while (i + 4 <= s.Length)
        {
            if (s[i] != 0xFF || (s[i + 1] & 0xE0) != 0xE0)
            {
                if (frames > 0)
                    break; // trailing tag or garbage after the last frame
                i++;
                continue;
            }

            int version = (s[i + 1] >> 3) & 3; // 3 = MPEG 1, 2 = MPEG 2, 0 = MPEG 2.5
            int layer = (s[i + 1] >> 1) & 3;   // 1 = layer III
            int bitrateIndex = s[i + 2] >> 4;
            int rateIndex = (s[i + 2] >> 2) & 3;
            int padding = (s[i + 2] >> 1) & 1;
            // The sync bits can also turn up by chance, so a header with unusable fields is
            // skipped by one byte. This also keeps zero table entries out of the division below.
            if (version == 1 || layer != 1 || rateIndex == 3 || bitrateIndex is 0 or 15)
            {
                i++;
                continue;
            }

            bool v1 = version == 3;
            // MPEG 2 halves the MPEG 1 rates and MPEG 2.5 quarters them: 44100, 22050, 11025.
            int frameRate = s_ratesV1[rateIndex] >> (version switch { 3 => 0, 2 => 1, _ => 2 });
            int bitrate = (v1 ? s_bitratesV1L3 : s_bitratesV2L3)[bitrateIndex] * 1000;
            // Frame length in bytes, header included: MPEG 1 at 128 kbit/s and 44100 Hz gives 417,
            // or 418 with padding.
            int length = (v1 ? 144 : 72) * bitrate / frameRate + padding;
            rate = frameRate;
            channels = (s[i + 3] >> 6) == 3 ? 1 : 2;
            // Samples for each channel, so stereo does not double the length.
            samples += v1 ? 1152 : 576;
            frames++;
            i += length;
        }

        if (frames == 0)
            throw new InvalidDataException($"'{path}' holds no MPEG layer III frames");
        // The rate and channels are those of the last frame read, and that rate is applied to the
        // samples of the whole file.
        return new AudioFileInfo((float)((double)samples / rate), channels, rate);
    }
}
