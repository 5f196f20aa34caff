/*
 * Exercises the bundle manifest: merging the cache and patch files, refusing bad entries, raising
 * errors on malformed text and ordering dependencies. Entry and List build the JSON, which reaches
 * the manifest either through files in the device's data folders and Load, or directly through
 * LoadText. The tests then query bundles, groups, assets and positions. The manifest is a shared
 * singleton, so each test has its own TestDevice, created before the first load and disposed at
 * the end.
 */
using Assets.KvAsset.Runtime;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZBuildManifestTests : IDisposable
{
    private readonly TestDevice _device = new();

    public void Dispose() => _device.Dispose();

    private static ZBuildManifest Manifest => ZBuildManifest.Instance;

    /// <summary>
    /// Formats through ZManifestText, so the test text follows the format the program writes. A
    /// null group drops the GroupName property while an empty string keeps it, and a null file
    /// becomes the name plus ".bundle".
    /// </summary>
    private static string Entry(string name, int position = 0, string? file = null, bool cache = false, string? group = null,
        string[]? assets = null, string[]? depend = null)
    {
        var entry = new ZBundleManifest(name, file ?? name + ".bundle") { Position = position, Cache = cache, GroupName = group ?? string.Empty };
        foreach (var asset in assets ?? [])
            entry.AddAsset(asset);
        foreach (var d in depend ?? [])
            entry.AddDepend(d);
        var text = ZManifestText.FormatEntry(entry);
        // Leave "GroupName" out where the test means an entry without one.
        return group == null ? text.Replace(",\"GroupName\":\"\"", string.Empty, StringComparison.Ordinal) : text;
    }

    private static string List(params string[] entries) => "[" + string.Join(",", entries) + "]";

    [Fact]
    public void A_patch_manifest_keeps_its_own_position_only_for_bundles_it_places_in_the_patch()
    {
        TestDevice.Write(TestDevice.CacheData + "/manifest.dat", List(Entry("a"), Entry("b"), Entry("c", 1)));
        TestDevice.Write(TestDevice.PatchData + "/manifest.dat", List(Entry("a", 1), Entry("b", 2), Entry("c", 0), Entry("d", 1)));

        Manifest.Load(null, false);

        // a stays 0 although the patch says 1, b takes the patch's 2, c keeps its 1 against the
        // patch's 0, and d, named only by the patch, has the patch's 1.
        Assert.Equal([0, 2, 1, 1], new[] { "a", "b", "c", "d" }.Select(n => Manifest.GetBundleManifest(n)!.Position));
        // This map holds the cache manifest's values alone: b is still 0 here and d is absent.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 1 }, Manifest.GetBundlePosition());
    }

    [Fact]
    public void The_first_entry_of_a_name_and_the_first_bundle_of_an_asset_win_and_a_reload_starts_afresh()
    {
        var text = List(
            Entry("x", cache: true, group: "g", assets: ["a", "b"]),
            Entry("x", cache: true, group: "h", assets: ["c"]),
            Entry("y", assets: ["b", "d"]));
        TestDevice.Write(TestDevice.CacheData + "/manifest.dat", text);

        Manifest.Load(null, false);
        // The repeated load must replace the state of the first, so x may still appear only once
        // in the cache and group lists below.
        Manifest.Load(null, false);

        Assert.Equal(["x"], Manifest.GetAllCacheFiles());
        Assert.Equal(["x"], Manifest.GetGroupBundle("g")!);
        Assert.Null(Manifest.GetGroupBundle("h"));
        Assert.Equal(string.Empty, Manifest.GetBundleManifest("y")!.GroupName);
        // An entry without a group reads back with an empty group name, yet it is not collected
        // under that name.
        Assert.Null(Manifest.GetGroupBundle(string.Empty));
        // The second "x" is ignored whole, so its asset "c" belongs to no bundle.
        Assert.Equal(["x", "x", "y", null, null], new[] { "a", "b", "d", "c", "missing" }.Select(Manifest.GetAssetBundle));
    }

    [Theory]
    [InlineData("up", "../up.bundle", false)]
    [InlineData("absolute", "/etc/absolute.bundle", false)]
    [InlineData("empty segment", "a//b.bundle", false)]
    [InlineData("current segment", "a/./b.bundle", false)]
    [InlineData("no file", "", false)]
    [InlineData("../cached", "../cached", true)]
    [InlineData("", "nameless.bundle", false)]
    public void An_entry_whose_names_cannot_be_paths_is_left_out_and_logged(string name, string file, bool cache)
    {
        // The good entry follows the bad one, so a refusal has to skip a single entry and let the
        // rest load.
        Manifest.LoadText(List(Entry(name, file: file, cache: cache, assets: ["bad_asset"]), Entry("good", assets: ["good_asset"])), false, null);

        Assert.Null(Manifest.GetBundleManifest(name));
        Assert.Null(Manifest.GetAssetBundle("bad_asset"));
        Assert.Empty(Manifest.GetAllCacheFiles());
        Assert.Equal("good", Manifest.GetAssetBundle("good_asset"));
        Assert.Single(_device.Log.LinesWith("Manifest Refused Bundle:" + name + ",File:" + file + ",Reason:"));
    }

    /// <summary>
    /// The cases run from broken syntax through a wrong root or element kind to properties of the
    /// wrong type; 1.5 is a valid JSON number but not a whole one.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("[{\"Name\":\"a\",\"File\":\"a\",\"Cache\":\"yes\"}]")]
    [InlineData("[{\"Name\":\"a\",\"File\":\"a\",\"Depend\":\"b\"}]")]
    [InlineData("[{\"Name\":\"a\",\"File\":\"a\",\"BundleSize\":1.5}]")]
    [InlineData("[{\"Name\":\"\\ud800\",\"File\":\"a\"}]")]  // half a surrogate pair
    public void A_text_that_is_not_a_manifest_raises_an_error(string text)
    {
        TestDevice.Write(TestDevice.CacheData + "/manifest.dat", text);

        // Assert.Throws accepts exactly this type, so a JsonException escaping from a parser would
        // fail the test.
        Assert.Throws<InvalidDataException>(() => Manifest.Load(null, false));
    }

    [Fact]
    public void A_missing_manifest_leaves_an_empty_one_and_other_properties_are_ignored()
    {
        Manifest.LoadText(List("{\"Name\":\"a\",\"File\":\"a\",\"Extra\":[1,{\"x\":2}],\"Md5\":null}"), false, null);
        Assert.Equal(string.Empty, Manifest.GetBundleManifest("a")!.Md5);

        // No manifest.dat was written on this device. The load must succeed all the same and also
        // drop the entry "a" loaded above.
        Manifest.Load(null, false);

        Assert.Empty(Manifest.GetAllBundleName());
    }

    [Fact]
    public void Dependencies_resolve_once_each_after_everything_they_need_and_a_cycle_is_cut()
    {
        // a needs b and c; both need d; c also needs e. f and g need each other.
        Manifest.LoadText(List(
            Entry("a", depend: ["b", "c"]), Entry("b", depend: ["d"]), Entry("c", depend: ["d", "e"]),
            Entry("d"), Entry("e"), Entry("f", depend: ["g"]), Entry("g", depend: ["f", "unknown"])), false, null);

        var order = new List<string>();
        Assert.True(Manifest.GetDependOrder("a", order));
        // From a the walk goes to b and on to d, so d and b come out first; c then finds d already
        // done and adds e before itself. The requested bundle is not listed.
        Assert.Equal(["d", "b", "e", "c"], order);

        order.Clear();
        Assert.False(Manifest.GetDependOrder("f", order));
        // The way back from g to f is dropped and shows only in the false result. "unknown" has no
        // entry but is listed all the same, ahead of g, which needs it.
        Assert.Equal(["unknown", "g"], order);
    }

    [Fact]
    public void A_very_long_dependency_chain_resolves_without_recursion()
    {
        const int length = 50_000;
        var order = new List<string>();

        var acyclic = ZBuildManifest.ResolveDependOrder("0", name =>
        {
            var n = int.Parse(name, System.Globalization.CultureInfo.InvariantCulture);
            // Each number depends on the next one, and 49999 gets null, which stands for no
            // dependencies.
            return n + 1 < length ? [(n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] : null;
        }, order);

        Assert.True(acyclic);
        // The starting name "0" is left out, so 49,999 names remain, from "49999" down to "1".
        Assert.Equal(length - 1, order.Count);
        Assert.Equal((length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), order[0]);
        Assert.Equal("1", order[^1]);
    }
}
