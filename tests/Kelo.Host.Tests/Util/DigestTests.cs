/*
 * Checks that the MD5 helpers in Tools agree with known digests for streams, files and text.
 * Stream and file results are compared with fixed upper-case hex. Most text expectations are
 * computed by ToHexMd5, which itself calls MD5_Stream on explicit bytes, so they are only as good
 * as the stream tests. Files live in a TempFolder that is deleted when the test ends.
 */
using System.Text;

namespace Kelo.Host.Tests.Util;

public class DigestTests
{
    private const string EmptyDigest = "D41D8CD98F00B204E9800998ECF8427E";

    public static TheoryData<byte[], string> StreamDigests => new()
    {
        { Array.Empty<byte>(), EmptyDigest },
        { Encoding.ASCII.GetBytes("abc"), "900150983CD24FB0D6963F7D28E17F72" },
        { Encoding.ASCII.GetBytes("The quick brown fox jumps over the lazy dog"), "9E107D9D372BB6826BD81D3542A419D6" },
    };

    [Theory]
    [MemberData(nameof(StreamDigests))]
    public void MD5_Stream_and_MD5_File_give_upper_case_hex(byte[] content, string expected)
    {
        using var folder = new TempFolder();
        string path = folder.File("data.bin", content);

        Assert.Equal(expected, Tools.MD5_Stream(new MemoryStream(content)));
        Assert.Equal(expected, Tools.MD5_File(path));
    }

    [Fact]
    public void MD5_Stream_hashes_from_the_current_position()
    {
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("xxabc"));
        stream.Position = 2;
        // Starting at position 2 skips "xx", so the digest is that of "abc" alone. The call leaves
        // the stream at its end, and the next one therefore hashes no bytes.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Tools.MD5_Stream(stream));

        Assert.Equal(EmptyDigest, Tools.MD5_Stream(stream)); // already at its end
    }

    [Fact]
    public void MD5_File_reads_a_file_that_another_reader_holds_open()
    {
        using var folder = new TempFolder();
        string path = folder.File("open.bin", Encoding.ASCII.GetBytes("abc"));
        // The holder shares the file for reading only, so MD5_File has to open it without asking
        // for write access.
        using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Tools.MD5_File(path));
    }

    [Fact]
    public void MD5_File_returns_the_failure_text_for_a_missing_file()
    {
        using var folder = new TempFolder();
        string missing = Path.Combine(folder.Path, "missing.bin");

        string result = Tools.MD5_File(missing);

        // The exception comes back as text instead of being thrown: its type name first, then the
        // path and the stack frames.
        Assert.StartsWith("System.IO.FileNotFoundException", result);
        Assert.Contains(missing, result);
        Assert.Contains(" at ", result);
    }

    /// <summary>
    /// Two hex characters stand for one byte, so Substring(8, 16) skips four bytes and keeps eight.
    /// The Chinese row spells out the byte order: U+4E2D is stored as 2D 4E.
    /// </summary>
    public static TheoryData<string, string, string> TextDigests => new()
    {
        // The digest of the text's UTF-16 little-endian bytes, and bytes 4..11 of it.
        { "", EmptyDigest, "8F00B204E9800998" },
        { "a", ToHexMd5(Encoding.Unicode.GetBytes("a")), ToHexMd5(Encoding.Unicode.GetBytes("a")).Substring(8, 16) },
        { "中文", ToHexMd5(new byte[] { 0x2D, 0x4E, 0x87, 0x65 }), ToHexMd5(new byte[] { 0x2D, 0x4E, 0x87, 0x65 }).Substring(8, 16) },
    };

    [Theory]
    [MemberData(nameof(TextDigests))]
    public void Text_digests_hash_utf16_bytes(string text, string full, string middle)
    {
        Assert.Equal(full, Convert.ToHexString(Tools.MD5_bytes(text)));
        Assert.Equal(middle, Tools.MD5_16bit(text));
        // The added "x" keeps the empty row meaningful, since no text gives no bytes in either
        // encoding and the digests would be equal.
        Assert.NotEqual(ToHexMd5(Encoding.UTF8.GetBytes(text + "x")), Convert.ToHexString(Tools.MD5_bytes(text + "x")));
    }

    private static string ToHexMd5(byte[] bytes) => Tools.MD5_Stream(new MemoryStream(bytes));
}
