using Assets.Script.Patch;

namespace Shell.Tests.Patch;

/// <summary>Which part an earlier attempt left is kept for the next one: only one its sidecar vouches for.</summary>
public sealed class DownloadResumeTests
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    public static TheoryData<string, string?, int, string, long, long> Parts => new()
    {
        // case, sidecar text (null: none), part length (-1: none), expected MD5, expected size, offset kept
        { "vouched for", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, Md5, 100, 40 },
        { "size not known to the caller", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, Md5, 0, 40 },
        { "digest given in upper case", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, Md5.ToUpperInvariant(), 100, 40 },
        { "no digest on either side", "tag \"a\"\nlength 100\nmd5 \n", 40, "", 0, 40 },
        { "another digest expected now", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, "ffffffffffffffffffffffffffffffff", 100, 0 },
        { "a digest expected now, none recorded", "tag \"a\"\nlength 100\nmd5 \n", 40, Md5, 100, 0 },
        { "another size expected now", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, Md5, 101, 0 },
        { "part as long as the whole", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 100, Md5, 100, 0 },
        { "part longer than the whole", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 120, Md5, 0, 0 },
        { "empty part", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", 0, Md5, 100, 0 },
        { "sidecar alone", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\n", -1, Md5, 100, 0 },
        { "part alone", null, 40, Md5, 100, 0 },
        { "weak tag", "tag W/\"a\"\nlength 100\nmd5 " + Md5 + "\n", 40, Md5, 100, 0 },
        { "tag not quoted", "tag a\nlength 100\nmd5 " + Md5 + "\n", 40, Md5, 100, 0 },
        { "no length", "tag \"a\"\nmd5 " + Md5 + "\n", 40, Md5, 100, 0 },
        { "length not a number", "tag \"a\"\nlength 1e2\nmd5 " + Md5 + "\n", 40, Md5, 100, 0 },
        { "a line more", "tag \"a\"\nlength 100\nmd5 " + Md5 + "\nmore\n", 40, Md5, 100, 0 },
        { "cut short", "tag \"a\"\nlength 100\nmd5 " + Md5, 40, Md5, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_is_kept_only_when_its_sidecar_matches_what_is_expected_now(
        string @case, string? sidecar, int partLength, string expectedMd5, long expectedSize, long kept)
    {
        using var folder = new TempFolder();
        var temp = Path.Combine(folder.Path, "file.dat.tmp");
        if (partLength >= 0)
            File.WriteAllBytes(temp, new byte[partLength]);
        if (sidecar != null)
            File.WriteAllText(DownloadResume.SidecarOf(temp), sidecar);

        var resume = new DownloadResume(temp, expectedMd5, expectedSize);

        Assert.True(kept == resume.Prepare(), @case);
        Assert.Equal(kept, resume.Offset);
        // What is not kept is gone, the sidecar with it, so nothing is offered to the server later.
        Assert.Equal(kept > 0, File.Exists(temp));
        Assert.Equal(kept > 0, File.Exists(DownloadResume.SidecarOf(temp)));
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/file.dat");
        resume.AskForRest(request);
        Assert.Equal(kept > 0 ? "bytes=" + kept + "-" : "", request.Headers.Range?.ToString() ?? "");
        Assert.Equal(kept > 0 ? "\"a\"" : "", request.Headers.IfRange?.ToString() ?? "");
    }
}
