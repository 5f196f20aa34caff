/*
 * Checks how a relative name from outside is joined under a root folder, and which names are
 * refused. TryJoin reports a refusal through its result and a reason, while Join throws
 * InvalidDataException whose message ends with the same reason, so both are checked with the same
 * names. The cases are strings, and no file is opened or created.
 */
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class ContainedPathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "contained-root");

    /// <summary>
    /// Both slash and backslash separate segments. Dots matter just when a whole segment is . or
    /// .., so a..b, .hidden and ... pass.
    /// </summary>
    [Theory]
    [InlineData("bundle/ui/start.bundle", new[] { "bundle", "ui", "start.bundle" })]
    [InlineData("version.txt", new[] { "version.txt" })]
    [InlineData("data\\run0.a", new[] { "data", "run0.a" })]
    [InlineData("a..b/.hidden/...", new[] { "a..b", ".hidden", "..." })]
    [InlineData("ünïcode/名前.dat", new[] { "ünïcode", "名前.dat" })]
    public void Accepts_relative_names_and_joins_them_under_the_root(string name, string[] segments)
    {
        var expected = Path.Combine([Root, .. segments]);

        Assert.True(ContainedPath.TryJoin(Root, name, out var path, out var reason), reason);
        Assert.Equal(expected, path);
        // A root that already ends in a separator must give the same path, without a doubled
        // separator.
        Assert.Equal(expected, ContainedPath.Join(Root + Path.DirectorySeparatorChar, name));
    }

    /// <summary>
    /// Where several rules could apply, the expected reason fixes which one is reported. A single
    /// letter before a colon, as in c:x, counts as an absolute path, while a longer prefix such as
    /// file.txt: is reported as a colon.
    /// </summary>
    [Theory]
    [InlineData(null, "empty name")]
    [InlineData("", "empty name")]
    [InlineData("a\0b", "control character")]
    [InlineData("a\nb", "control character")]
    [InlineData("a\u007fb", "control character")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("\\windows\\system", "absolute path")]
    [InlineData("C:/x", "absolute path")]
    [InlineData("c:x", "absolute path")]
    [InlineData("http://127.0.0.1/x", "colon")]
    [InlineData("file.txt:stream", "colon")]
    [InlineData("a//b", "empty segment")]
    [InlineData("a/", "empty segment")]
    [InlineData("a\\/b", "empty segment")]
    [InlineData(".", "current segment")]
    [InlineData("./a", "current segment")]
    [InlineData("a/./b", "current segment")]
    [InlineData("..", "parent segment")]
    [InlineData("a/../b", "parent segment")]
    [InlineData("a/..", "parent segment")]
    [InlineData("a\\..\\..\\etc", "parent segment")]
    public void Refuses_names_that_could_leave_the_root_with_the_reason(string? name, string expectedReason)
    {
        Assert.False(ContainedPath.TryJoin(Root, name, out var path, out var reason));
        Assert.Null(path);
        Assert.Equal(expectedReason, reason);

        var error = Assert.Throws<InvalidDataException>(() => ContainedPath.Join(Root, name));
        Assert.EndsWith(expectedReason, error.Message);
        // The refused name may hold a NUL character, which must not be carried into the message.
        Assert.DoesNotContain('\0', error.Message);
    }

    [Fact]
    public void A_relative_root_is_resolved_before_joining()
    {
        // The root is taken relative to the current directory, so the result is a full path even
        // though the root was not.
        Assert.True(ContainedPath.TryJoin("relative-root", "x/y", out var path, out _));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "relative-root", "x", "y"), path);
    }
}
