/*
 * Runs the content builder's verbs in process through Program.Main and checks the exit code
 * together with the files left on disk. Outputs are then read back, either by the matching file
 * format's inspector, through Inspect, or by the client's own PatchParser, so that writer and
 * readers cannot drift apart unnoticed. The refusal tests also check that a failed verb leaves no
 * output behind. Files live below one temporary folder per test case, which Write fills and
 * Dispose removes.
 */
using System.Text.Json;
using Assets.Script.Patch;
using ContentBuilder;

namespace Shell.Tests.Patch;

/// <summary>The content builder's verbs and formats for startup data, configuration items, versions and patches.</summary>
public sealed class PatchToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case a
    /// folder of its own, even when cases run side by side.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "patch-tool-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, and a case whose verb is refused may never have
        // created it.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private string PathOf(string rest) => Path.Combine(_root, rest);

    private void Write(string rest, string text) => TestDevice.Write(PathOf(rest), text);

    /// <summary>
    /// Returns what a format writes for a file, after checking that the format recognises the path
    /// and reports no error, which it signals by returning null.
    /// </summary>
    private static JsonElement Inspect(IFileFormat format, string path)
    {
        Assert.True(format.Recognises(path), format.Name + " does not recognise " + path);
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last bytes
        // into the stream.
        using (var json = new Utf8JsonWriter(buffer))
            Assert.Null(format.WriteJson(path, json));
        // Clone detaches the element from its document, so callers can use it without keeping the
        // document.
        return JsonDocument.Parse(buffer.ToArray()).RootElement.Clone();
    }

    /// <summary>
    /// Follows one file of each kind: unchanged, changed, removed, renamed to another extension,
    /// and new. Unchanged files are listed but not served, because the device still has them in its
    /// package.
    /// </summary>
    [Fact]
    public void The_patch_verb_serves_only_what_changed_and_lists_every_file_of_the_new_version()
    {
        Write("old/data/same.dat", "same");
        Write("old/data/changed.dat", "old text");
        Write("old/data/gone.dat", "gone");
        Write("old/data/packed.dat", "now shipped as an archive");
        Write("old/data/version.txt", "1.0.0"); // describes the version, never listed
        Write("new/data/same.dat", "same");
        Write("new/data/changed.dat", "new text");
        Write("new/data/packed.a", "archive");
        Write("new/bundle/ui/new.bundle", "bundle");
        // A leftover in the version's output folder; it must be gone afterwards, so the build
        // replaces the folder rather than adding to it.
        Write("cdn/1.0.1/pack/android/data/stale.dat", "from an earlier build of the version");

        Assert.Equal(ExitCodes.Ok, Program.Main(["patch", "--from", PathOf("old"), "--to", PathOf("new"), "--version", "1.0.1", "--out", PathOf("cdn")]));

        var served = PathOf("cdn/1.0.1/pack/android");
        Assert.Equal(["bundle/ui/new.bundle", "data/changed.dat", "data/md5_patch.dat", "data/packed.a"], TestDevice.FilesBelow(served));
        // No folder whose name starts with a dot may remain beside the version folder.
        Assert.Empty(Directory.GetDirectories(PathOf("cdn"), ".*"));
        var list = PatchParser.ParsePatchData(File.ReadAllText(Path.Combine(served, "data/md5_patch.dat")));
        // The new version's files come first in name order, then the removed ones. The key drops
        // the extension, so packed.dat and packed.a share data/packed, and the old file gets no
        // deletion entry that would clash with the new one.
        Assert.Equal(["bundle/ui/new", "data/changed", "data/packed", "data/same", "data/gone"], list.Keys);
        Assert.True(list["data/gone"].Deleted);
        Assert.False(list["data/same"].Deleted);
        // GetMd5's result is lowered before comparing because the list holds digests in lower
        // case.
        Assert.Equal(Md5Util.GetMd5("new text").ToLowerInvariant(), list["data/changed"].Md5);
        Assert.Equal(8, list["data/changed"].Size);
        var inspected = Inspect(new PatchListFormat(), Path.Combine(served, "data/md5_patch.dat"));
        Assert.Equal(5, inspected.GetProperty("entries").GetArrayLength());
        // Nothing skipped means that the inspector found no line the parser would refuse.
        Assert.Equal(0, inspected.GetProperty("skipped").GetArrayLength());
    }

    /// <summary>
    /// Files x.dat and x.a would both get the key data/x, and the parser keeps just the first of a
    /// repeated key. In a,b.dat the name would end at the comma and the rest would be read as the
    /// digest.
    /// </summary>
    [Theory]
    [InlineData("new/data/x.dat", "new/data/x.a", "1.0.1")] // two files of one key
    [InlineData("new/data/a,b.dat", null, "1.0.1")] // a comma cannot stand in a list
    [InlineData("new/data/x.dat", null, "1.0")] // not three numbers
    [InlineData("new/data/x.dat", null, "1.0.x")]
    [InlineData("new/data/x.dat", null, "../1.0.1")]
    public void The_patch_verb_refuses_what_the_client_could_not_read_and_writes_nothing(string file, string? second, string version)
    {
        Write("old/data/keep.dat", "keep");
        Write(file, "x");
        if (second != null)
            Write(second, "y");

        Assert.Equal(ExitCodes.Failure, Program.Main(["patch", "--from", PathOf("old"), "--to", PathOf("new"), "--version", version, "--out", PathOf("cdn")]));
        // Not even the output root may exist, so the refusal has to come before anything is
        // created there.
        Assert.False(Directory.Exists(PathOf("cdn")));
    }

    [Fact]
    public void The_format_verbs_write_what_inspect_and_the_client_read_back()
    {
        Write("token.txt", "123456789\n");
        Assert.Equal(ExitCodes.Ok, Program.Main(["startup", "--out", PathOf("out/startup.dat"), "--name", "Demo", "--version", "1.0.0",
            "--servers", "http://127.0.0.1:47800,file:///srv/config", "--httpdns", "https://127.0.0.1:9/", "--httpdns-token-file", PathOf("token.txt")]));
        var startup = Inspect(new StartupDataFormat(), PathOf("out/startup.dat"));
        Assert.Equal("Demo", startup.GetProperty("Name").GetString());
        Assert.Equal(["http://127.0.0.1:47800", "file:///srv/config"], startup.GetProperty("Server").EnumerateArray().Select(s => s.GetString()));
        Assert.True(startup.GetProperty("HttpDnsTokenSet").GetBoolean());
        // The inspector tells that a token is set but must not print it.
        Assert.DoesNotContain("123456789", startup.GetRawText(), StringComparison.Ordinal);

        Write("config.src", "log_level=1\ncdn=old\nkeep=a=b\n");
        Assert.Equal(ExitCodes.Ok, Program.Main(["config", "--out", PathOf("out/config.txt"), "--source", PathOf("config.src"), "cdn=A", "cdn=B"]));
        // Items given as arguments replace all source lines of the same name and go to the end in
        // argument order, so cdn=old vanishes while both new cdn lines stay. Other lines are kept
        // as they are, including a value that contains an equals sign.
        Assert.Equal("log_level=1\nkeep=a=b\ncdn=A\ncdn=B\n", File.ReadAllText(PathOf("out/config.txt")));
        var items = Inspect(new ConfigItemsFormat(), PathOf("out/config.txt")).GetProperty("items");
        Assert.Equal(["A", "B"], items.GetProperty("cdn").EnumerateArray().Select(v => v.GetString()));

        Assert.Equal(ExitCodes.Ok, Program.Main(["version", "--out", PathOf("out/version.txt"), "3.12.7"]));
        Assert.Equal("3.12.7", File.ReadAllText(PathOf("out/version.txt")));
        // The field called major is the middle number: 3.12.7 gives 12.
        Assert.Equal(12, Inspect(new VersionFileFormat(), PathOf("out/version.txt")).GetProperty("major").GetInt32());

        Write("tree/data/a.dat", "a");
        Write("tree/data/startup.dat", "{}");
        Assert.Equal(ExitCodes.Ok, Program.Main(["patchlist", "--root", PathOf("tree"), "--out", PathOf("out/md5_package.dat")]));
        // The tree's startup.dat is left out of the list. The remaining line has three fields,
        // with size 1 for the one-byte file, and ends in a bare line feed.
        Assert.Equal("data/a.dat," + Md5Util.GetMd5("a").ToLowerInvariant() + ",1\n", File.ReadAllText(PathOf("out/md5_package.dat")));
    }

    [Theory]
    [InlineData("startup", "--version", "1.0/x")] // a version that is no single address level
    [InlineData("startup", "--servers", "ftp://host")]
    [InlineData("startup", "--servers", "file://relative/path")]
    [InlineData("config", "no-equals-sign", null)]
    [InlineData("config", "=value", null)]
    [InlineData("version", "1.2", null)]
    public void The_format_verbs_refuse_values_the_client_cannot_use(string verb, string first, string? second)
    {
        string[] args = verb == "startup"
            ? ["startup", "--out", PathOf("out/file"), "--version", "1.0.0", first, second!]
            : [verb, "--out", PathOf("out/file"), first];
        // The startup arguments above already hold a valid --version, so the case that tests a bad
        // one rebuilds them to pass the option once.
        if (verb == "startup" && first == "--version")
            args = ["startup", "--out", PathOf("out/file"), first, second!];

        Assert.Equal(ExitCodes.Failure, Program.Main(args));
        Assert.False(File.Exists(PathOf("out/file")));
    }

    /// <summary>
    /// In the first list the second line climbs out of the root and the third has a size that is no
    /// number, which makes two refused lines. The error page has no commas, so it yields no entry
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("data/a.dat,0123,12\n../x.dat,0123,1\ndata/b.dat,4567,many\n", "2 lines the game would refuse")]
    [InlineData("<html><body>502 Bad Gateway</body></html>\n", "no valid line")]
    public void Inspect_fails_a_list_the_game_would_refuse_and_names_every_refused_line(string text, string expected)
    {
        Write("served/data/md5_patch.dat", text);
        var path = PathOf("served/data/md5_patch.dat");

        // The JSON is thrown away, since just the returned reason matters here.
        using var json = new Utf8JsonWriter(Stream.Null);
        var reason = new PatchListFormat().WriteJson(path, json);

        Assert.NotNull(reason);
        Assert.StartsWith(expected, reason);
        // Skips the valid first line and expects each refused one word for word in the reason. For
        // the error page the filter removes everything, so the loop checks nothing there.
        foreach (var line in text.Split('\n').Skip(1).Where(l => l.Length > 0 && !text.StartsWith('<')))
            Assert.Contains(line, reason);
        // The same file must also fail through the command line, where inspect is given nothing
        // but the path.
        Assert.Equal(ExitCodes.Failure, Program.Main(["inspect", path]));
    }
}
