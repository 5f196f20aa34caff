using System.IO.Compression;
using Platform.IO;
using Platform.Ui;

namespace Platform.Tests.IO;

public sealed class ImageHeaderTests
{
    public static TheoryData<string, byte[], string?, int, int> Headers => new()
    {
        { "PNG", PngWriter.Assemble(640, 480, []), null, 640, 480 },
        { "PNG announcing 9000 wide", PngWriter.Assemble(9000, 2, []), "image size 9000x2 is outside 1..8192", 0, 0 },
        { "PNG cut inside its header", PngWriter.Assemble(4, 4, [])[..20], "PNG data shorter than its header", 0, 0 },
        // Start, an application segment of 16 bytes, then a baseline frame header: precision 8, 300 high, 500 wide.
        { "JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. new byte[14], 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0x2C, 0x01, 0xF4, 0x03], null, 500, 300 },
        // A huffman table segment (0xC4) is no frame header, even though its marker lies among them.
        { "JPEG without a frame", [0xFF, 0xD8, 0xFF, 0xC4, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xD9], "JPEG data without a frame header", 0, 0 },
        { "JPEG with a length under 2", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0x00, 0x00], "JPEG data with a segment shorter than its length field", 0, 0 },
        // "BM", sizes and offset, a 40-byte information header: 64 wide, 32 high stored top-down (-32).
        { "BMP", [(byte)'B', (byte)'M', .. new byte[12], 40, 0, 0, 0, 64, 0, 0, 0, 0xE0, 0xFF, 0xFF, 0xFF], null, 64, 32 },
        { "BMP with a zero width", [(byte)'B', (byte)'M', .. new byte[12], 40, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0], "image size 0x1 is outside 1..8192", 0, 0 },
        { "GIF", "GIF89a"u8.ToArray(), "the bytes are not a PNG, JPEG or BMP image", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_size_comes_from_the_header_and_is_bounded(string kind, byte[] bytes, string? reason, int width, int height)
    {
        var found = ImageHeader.CheckSize(bytes, 8192, out var w, out var h);
        Assert.Equal((kind, reason, width, height), (kind, found, w, h));
    }

    [Fact]
    public void A_small_file_that_announces_a_huge_image_never_reaches_the_decoder()
    {
        // 60 bytes claim 8193 × 8193 pixels (a quarter of a gigabyte of RGBA).
        using var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(new byte[16]);
        var png = PngWriter.Assemble(8193, 8193, pixels.ToArray());

        Assert.False(UiImageDecoder.TryDecode(png, out _, out _, out var rgba, out var reason));
        Assert.Equal("image size 8193x8193 is outside 1..8192", reason);
        Assert.Empty(rgba);
    }
}
