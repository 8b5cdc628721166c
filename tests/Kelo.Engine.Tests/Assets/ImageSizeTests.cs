/*
 * Checks that an image's size is read from its leading bytes alone, using a hand-built PNG header
 * without pixel data, and that text is refused with InvalidDataException.
 */
using System.Buffers.Binary;
using Kelo.Engine.Assets;

namespace Kelo.Engine.Tests.Assets;

public class ImageSizeTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(640, 480)]
    [InlineData(4096, 17)]
    public void A_png_header_gives_its_size(int width, int height)
    {
        // Signature, then the IHDR chunk: length, type, width and height big-endian.
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        // 13 is the length of the IHDR data. Signature 8, length 4, type 4, data 13 and checksum 4
        // add up to the array's 33 bytes.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);

        Assert.Equal((width, height), ImageSize.Read(png, "x.png"));
    }

    [Fact]
    public void Bytes_that_are_no_image_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => ImageSize.Read("not an image at all, just text"u8, "x.png"));
    }
}
