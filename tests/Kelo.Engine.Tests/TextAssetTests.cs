/*
 * Checks that a text asset decodes its bytes while handing back the same array instance, and that
 * one loaded from disk is named after the file without its extension.
 */
namespace Kelo.Engine.Tests;

public sealed class TextAssetTests
{
    /// <summary>
    /// In the second row the leading UTF-8 byte order mark is dropped; in the third, the invalid
    /// byte FF becomes U+FFFD instead of raising an error.
    /// </summary>
    public static TheoryData<byte[], string> Decodings => new()
    {
        { "héllo"u8.ToArray(), "héllo" },
        { new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b' }, "ab" },
        { new byte[] { (byte)'a', 0xFF, (byte)'b' }, "a\uFFFDb" },
        { Array.Empty<byte>(), "" },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void Text_is_the_bytes_decoded_as_utf8_without_a_byte_order_mark(byte[] bytes, string expected)
    {
        var asset = new TextAsset("a", bytes);
        Assert.Equal(expected, asset.Text);
        Assert.Same(bytes, asset.Bytes);
    }

    [Fact]
    public void A_file_becomes_an_asset_named_after_it()
    {
        string dir = Directory.CreateTempSubdirectory("kelo-text-").FullName;
        try
        {
            string path = Path.Combine(dir, "BuildInfo.txt");
            File.WriteAllText(path, "{\"GameVersion\":\"1.0\"}");
            TextAsset asset = TextAsset.FromFile(path);
            Assert.Equal("BuildInfo", asset.Name);
            Assert.Equal("{\"GameVersion\":\"1.0\"}", asset.Text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
