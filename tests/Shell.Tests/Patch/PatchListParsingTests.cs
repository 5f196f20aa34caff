using Assets.Script.Patch;

namespace Shell.Tests.Patch;

public sealed class PatchListParsingTests
{
    [Theory]
    // name, digest and size only: the optional fields stay unset
    [InlineData("data/a.dat,0123,12", "data/a.dat", "0123", 12, null, null, false)]
    [InlineData("data/a.dat,0123,12,,,", "data/a.dat", "0123", 12, null, null, false)]
    [InlineData("data/a.dat,0123,12,7,abcd,0", "data/a.dat", "0123", 12, "7", "abcd", false)]
    [InlineData("data/a.dat,0123,12,,,1", "data/a.dat", "0123", 12, null, null, true)]
    // any other non-empty text deletes
    [InlineData("data/a.dat,0123,12,,,yes", "data/a.dat", "0123", 12, null, null, true)]
    // fields after the sixth are ignored
    [InlineData("data/a.dat,0123,12,0,,0,extra,more", "data/a.dat", "0123", 12, "0", null, false)]
    // no trimming: a blank stays part of the name
    [InlineData("data/a b.dat,0123,0", "data/a b.dat", "0123", 0, null, null, false)]
    public void A_line_gives_its_fields(string line, string name, string md5, int size, string? no, string? otherMd5, bool deleted)
    {
        var data = PatchParser.String2PatchData(line);

        Assert.NotNull(data);
        Assert.Equal((name, md5, size, no, otherMd5, deleted), (data.Name, data.Md5, data.Size, data.No, data.OtherMd5, data.Deleted));
    }

    [Theory]
    [InlineData("data/a.dat,0123")] // fewer than three fields
    [InlineData("data/a.dat")]
    [InlineData("data/a.dat,0123,twelve")] // size not a number
    [InlineData("data/a.dat,0123,-1")]
    [InlineData("data/a.dat,0123,99999999999")]
    [InlineData("../outside.dat,0123,1")] // traversal
    [InlineData("data/../../outside.dat,0123,1")]
    [InlineData("/etc/passwd,0123,1")] // absolute
    [InlineData("C:/windows/x.dat,0123,1")]
    [InlineData("data//a.dat,0123,1")] // empty segment
    [InlineData("data/./a.dat,0123,1")]
    [InlineData("data\\..\\..\\x,0123,1")]
    [InlineData(",0123,1")] // empty name
    [InlineData("data/a.dat,0123,1,../12")] // a version folder that is no single folder
    [InlineData("data/a.dat,0123,1,12?x=1")]
    public void A_line_that_cannot_name_a_file_below_the_patch_root_is_refused(string line)
    {
        Assert.Null(PatchParser.String2PatchData(line));
    }

    [Theory]
    [InlineData("data/a.dat", "data/a")]
    [InlineData("data/a.b.dat", "data/a.b")] // only the last extension goes
    [InlineData("data/readme", "data/readme")] // no dot
    [InlineData(".hidden", ".hidden")] // the only dot is the first character
    [InlineData("run0.a", "run0")]
    public void The_key_is_the_name_without_its_last_extension(string name, string key)
    {
        var data = new PatchData { Name = name };
        PatchParser.SetPatchDataKey(data);
        Assert.Equal(key, data.Key);
    }

    [Theory]
    [InlineData("aa", null, "aa", null, true)]
    [InlineData("aa", "x", "bb", "x", true)] // second digests agree
    [InlineData("aa", "x", "bb", "y", false)]
    [InlineData("aa", null, "bb", null, false)]
    [InlineData("aa", "", "bb", "", false)] // empty second digests prove nothing
    [InlineData("aa", "x", "bb", null, false)]
    public void Entries_are_equal_by_digest_or_by_both_second_digests(string md5, string? other, string md5B, string? otherB, bool equal)
    {
        var a = new PatchData { Md5 = md5, OtherMd5 = other };
        var b = new PatchData { Md5 = md5B, OtherMd5 = otherB };
        Assert.Equal(equal, a.IsEqual(b));
        Assert.Equal(equal, b.IsEqual(a));
    }

    [Fact]
    public void A_list_keeps_line_order_drops_carriage_returns_and_keeps_the_first_of_a_repeated_key()
    {
        var list = PatchParser.ParsePatchData(
            "data/b.dat,bb,2\r\n\r\ndata/a.dat,aa,1\r\n" +
            "data/b.a,cc,3\n" + // same key as data/b.dat
            "../x.dat,dd,4\n" +
            "data/c.dat,ee,5"); // the last line needs no line feed

        Assert.Equal(["data/b", "data/a", "data/c"], list.Keys);
        Assert.Equal("bb", list["data/b"].Md5);
    }
}
