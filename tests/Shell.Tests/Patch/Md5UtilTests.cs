/*
 * Pins the digest helper's text encoding and letter case with known values, and checks that its
 * text, byte array, slice and file overloads agree.
 */
using System.Text;
using Assets.Script.Patch;

namespace Shell.Tests.Patch;

public sealed class Md5UtilTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "66DDCD97CFDEABB2F6FB8A999B4BC76F")] // UTF-8 bytes C3 A9
    public void Texts_are_digested_as_utf8_in_upper_case(string text, string digest)
    {
        Assert.Equal(digest, Md5Util.GetMd5(text));
        Assert.Equal(digest, Md5Util.GetMd5(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_slice_and_a_file_across_several_blocks_give_the_digest_of_their_bytes()
    {
        // Two full blocks plus 17 bytes make the file reader join several reads, the last of them
        // partial.
        var bytes = new byte[Md5Util.FileBlockSize * 2 + 17];
        new Random(7).NextBytes(bytes);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);

            Assert.Equal(Md5Util.GetMd5(bytes), Md5Util.GetMd5HashFromFile(path));
            // The arguments are an offset and a count: 100 bytes from 100 cover the range
            // 100..200.
            Assert.Equal(Md5Util.GetMd5(bytes[100..200]), Md5Util.GetMd5(bytes, 100, 100));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_file_is_an_argument_error_naming_it()
    {
        // A fresh GUID in the name keeps the path from matching an existing file.
        var path = Path.Combine(Path.GetTempPath(), "md5-missing-" + Guid.NewGuid().ToString("N"));
        var error = Assert.Throws<ArgumentException>(() => Md5Util.GetMd5HashFromFile(path));
        Assert.Equal("<" + path + ">, 不存在", error.Message);
    }
}
