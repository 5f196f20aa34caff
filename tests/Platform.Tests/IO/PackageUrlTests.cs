using Platform.IO;

namespace Platform.Tests.IO;

public sealed class PackageUrlTests
{
    /// <summary>
    /// An absolute path, as the address form requires; no test creates the folder.
    /// </summary>
    private static readonly string Package = Path.Combine(Path.GetTempPath(), "pkg");

    [Fact]
    public void Make_wraps_the_folder_and_the_rest_and_maps_back_to_the_assets_file()
    {
        var url = PackageUrl.Make(Package, "pack/android/data/version.txt");

        Assert.Equal("jar:file://" + Package + "!assets/pack/android/data/version.txt", url);
        Assert.True(PackageUrl.TryMapToFile(url, out var file));
        Assert.Equal(Path.Combine(Package, "assets", "pack", "android", "data", "version.txt"), file);
    }

    /// <summary>
    /// The rows cover a parent step, an empty segment, an empty rest, a rest that starts with a
    /// slash, and an address without the "!" separator.
    /// </summary>
    [Theory]
    [InlineData("!assets/../settings.json")]
    [InlineData("!assets/pack//x")]
    [InlineData("!assets/")]
    [InlineData("!assets//etc/passwd")]
    [InlineData("/assets/pack/x")]
    public void Package_addresses_with_a_bad_rest_map_to_nothing(string tail)
    {
        Assert.False(PackageUrl.TryMapToFile("jar:file://" + Package + tail, out var file));
        Assert.Null(file);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("jar:file://relative/pkg!assets/a")]
    [InlineData("jar:file://!assets/a")]
    [InlineData("file:///pkg!assets/a")]
    [InlineData("http://127.0.0.1/pkg!assets/a")]
    public void Anything_but_an_absolute_package_address_maps_to_nothing(string? url)
    {
        Assert.False(PackageUrl.TryMapToFile(url, out _));
    }

    public static TheoryData<string, string?> Readable()
    {
        var temp = Path.GetTempPath();
        // The name holds a space and a literal %20, so decoding or encoding on the way would
        // change the path and fail the comparison.
        var plain = Path.Combine(temp, "a b%20c.txt");
        return new TheoryData<string, string?>
        {
            { plain, plain },
            // The path after "file://" is taken literally: no percent decoding.
            { "file://" + plain, plain },
            { PackageUrl.Make(Package, "pack/android/bundle/ui.bundle"), Path.Combine(Package, "assets", "pack", "android", "bundle", "ui.bundle") },
            { "relative/file.txt", Path.Combine(Environment.CurrentDirectory, "relative", "file.txt") },
            { "file://relative/file.txt", null },
            { "http://127.0.0.1/file.txt", null },
            { "jar:file://" + Package + "!assets/../x", null },
            { "a\nb", null },
        };
    }

    [Theory]
    [MemberData(nameof(Readable))]
    public void Resolves_plain_paths_file_addresses_and_package_addresses(string pathOrUrl, string? expected)
    {
        var resolved = PackageUrl.TryResolveReadable(pathOrUrl, out var file);

        // A null expectation means the input must be refused, with the out value null as well.
        Assert.Equal(expected != null, resolved);
        Assert.Equal(expected, file);
    }
}
