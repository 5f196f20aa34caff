/*
 * Tests the build step that turns a bundle list into bundle files, a manifest and a resource list.
 * One test follows the output to a device, with the real start-up copy and downloader running
 * against a local server. Another rebuilds into the same folder to see which old files go, and a
 * theory feeds in bad lists and expects the reason back. Run returns null on success and a message
 * on failure. The content folder is written by WriteContent first, because the step reads
 * everything from there.
 */
using System.Text;
using System.Text.Json;
using Assets.KvAsset.Runtime;
using Assets.Script.Patch;
using ContentBuilder;
using Platform.Bundles;
using Shell.Tests.Patch;

namespace Shell.Tests.KvAsset;

/// <summary>
/// The bundles step from a bundle list to the package and the content network's tree, and from there to a
/// device: the start-up copy caches the cached bundle and the downloader fetches the split and patch
/// bundles, checked against the MD5 and size the builder wrote into the manifest.
/// </summary>
[Collection("Engine")]
public sealed class BundlesStepTests
{
    /// <summary>
    /// Covers each position, a dependency, a group, and assets given as text, JSON, source file or
    /// generator. A bundle without a position goes into the package, and one without a file uses
    /// its name as its file, as "cached" does. The comment and the comma after the last bundle are
    /// deliberate: the step must accept both.
    /// </summary>
    private const string List = """
        // A comment, as in the content's own list.
        { "bundles": [
          { "name": "cached", "position": "package", "cache": true,
            "assets": [ { "name": "cached_text", "kind": "Text", "text": "copied on first start" } ] },
          { "name": "textures", "file": "art/textures.bundle", "group": "art",
            "assets": [
              { "name": "checker", "kind": "Texture", "generate": { "pattern": "checker", "width": 16, "height": 16, "cell": 4, "colors": [ "#ffffff", "#000000" ] } },
              { "name": "frame", "kind": "Texture", "generate": { "pattern": "frame", "width": 12, "height": 12, "border": 3 } },
              { "name": "frame_sliced", "kind": "Sprite", "json": { "texture": "frame", "border": { "left": 3, "top": 3, "right": 3, "bottom": 3 } } } ] },
          { "name": "shapes", "file": "art/shapes.bundle", "depend": [ "textures" ], "group": "art",
            "assets": [ { "name": "cube", "kind": "Mesh", "generate": { "shape": "cube" } },
                        { "name": "notes", "kind": "Text", "source": "bundles/notes.txt" } ] },
          { "name": "sounds", "file": "split/sounds.bundle", "position": "split",
            "assets": [ { "name": "tone", "kind": "AudioClip", "generate": { "tone": 440, "seconds": 0.1 } } ] },
          { "name": "patched", "file": "patch/patched.bundle", "position": "patch",
            "assets": [ { "name": "patched_text", "kind": "Text", "text": "from the patch" } ] },
        ] }
        """;

    /// <summary>
    /// Writes the least content the step can run on: the list, the one source file it names, the
    /// start-up data, and a version list with its folders. The versions are those of
    /// DownloadDevice, so the served paths match the ones the device asks for.
    /// </summary>
    private static void WriteContent(string content, string list)
    {
        TestDevice.Write(Path.Combine(content, "bundles/bundles.json"), list);
        TestDevice.Write(Path.Combine(content, "bundles/notes.txt"), "notes from the content folder");
        TestDevice.Write(Path.Combine(content, "startup.json"), "{\"Name\":\"T\",\"Version\":\"" + DownloadDevice.PackageVersion + "\"}");
        TestDevice.Write(Path.Combine(content, "versions/versions.json"),
            "{\"package\":\"" + DownloadDevice.PackageVersion + "\",\"patches\":[\"" + DownloadDevice.PatchVersion + "\"]}");
        Directory.CreateDirectory(Path.Combine(content, "versions", DownloadDevice.PackageVersion));
        Directory.CreateDirectory(Path.Combine(content, "versions", DownloadDevice.PatchVersion));
    }

    /// <summary>
    /// The steps depend on each other: build, copy the start files, load the manifest, cache the
    /// bundle, then download. The manifest the device loads is the one just built, so a wrong size
    /// or hash in it would show up in the downloads.
    /// </summary>
    [Fact]
    public async Task Built_bundles_reach_the_device_by_the_start_up_copy_and_by_download_checked_against_the_manifest()
    {
        await using var device = await DownloadDevice.StartAsync(1);
        var content = Path.Combine(device.Device.Root, "content");
        WriteContent(content, List);
        // The output root is the device's folder, so its package and the served tree are the build's.
        var context = new BuildContext(content, device.Device.Root);

        Assert.Null(new BundlesStep().Run(context));

        var bundleRoot = BundlesStep.PackageBundleRoot(context);
        // Only package bundles belong here; the split and the patch bundle must not be shipped
        // with the package.
        Assert.Equal(["art/shapes.bundle", "art/textures.bundle", "cached"], TestDevice.FilesBelow(bundleRoot));
        var served = new[] { DownloadDevice.SplitPath("split/sounds.bundle"), DownloadDevice.PatchPath("patch/patched.bundle") };
        // The leading slash is removed because Path.Combine drops everything before a rooted
        // second path.
        Assert.All(served, path => Assert.True(File.Exists(Path.Combine(context.CdnRoot, path.TrimStart('/')))));
        var entries = ZManifestText.ReadFile(Path.Combine(BundlesStep.PackageDataRoot(context), "manifest.dat"), out var error);
        Assert.Null(error);
        Assert.NotNull(entries);
        // In the order of the list: 0 is the package, 1 split and 2 patch.
        Assert.Equal([0, 0, 0, 1, 2], entries.Select(e => e.Position));
        Assert.Equal(["textures"], entries.Single(e => e.Name == "shapes").Depend);
        // One line per package bundle, made of path, MD5 and length. The order is that of the list
        // and not alphabetical, so textures comes before shapes.
        Assert.Equal(
            "bundle/cached," + Md5(Path.Combine(bundleRoot, "cached")) + "\n"
            + "bundle/art/textures.bundle," + Md5(Path.Combine(bundleRoot, "art/textures.bundle")) + "\n"
            + "bundle/art/shapes.bundle," + Md5(Path.Combine(bundleRoot, "art/shapes.bundle")) + "\n",
            File.ReadAllText(Path.Combine(BundlesStep.PackageDataRoot(context), BundlesStep.ResourceListName)));
        var opened = BundleFile.LoadFromFile(Path.Combine(bundleRoot, "art/shapes.bundle"))!;
        Assert.Equal("notes from the content folder", opened.LoadAsset<Platform.Assets.TextAsset>("notes")!.Text);
        // Unloaded once its text has been checked, so that it does not stay loaded for the rest of
        // the test.
        opened.Unload(true);

        var copied = new List<bool>();
        ZBundleCache.Instance.CacheStartFile((completed, _) => copied.Add(completed));
        // LastOrDefault is false on an empty list, so this runs on until a callback reports
        // completion.
        device.RunUntil(() => copied.LastOrDefault());
        // Must come between the two copies: the first brings the start files to the device, and
        // the second needs the manifest to know which bundles are cached.
        ZBuildManifest.Instance.Load(null, false);
        ZBundleCache.Instance.CacheBundle((completed, _) => copied.Add(completed));
        // Two reports of completion, one from each copy; reports made on the way count as false
        // and are ignored.
        device.RunUntil(() => copied.Count(c => c) == 2);
        Assert.Equal(File.ReadAllBytes(Path.Combine(bundleRoot, "cached")), File.ReadAllBytes(Path.Combine(ZBundlePath.CacheBundlePath, "cached")));

        var states = new List<int>();
        foreach (var name in (ReadOnlySpan<string>)["sounds", "patched"])
        {
            var entry = ZBuildManifest.Instance.GetBundleManifest(name)!;
            // Patch and split bundles are stored under different roots, and the file keeps its
            // subfolder below the root.
            var root = entry.Position == ZBuildManifest.PositionPatch ? ZBundlePath.PatchBundlePath : ZBundlePath.SplitBundlePath;
            ZBundleDownloader.Instance.Download(name, entry.File, Path.Combine(root, entry.File), entry.BundleSize, 4,
                entry.Position == ZBuildManifest.PositionPatch, entry.Md5, (_, state, _, _) => states.Add(state));
        }
        device.RunUntil(() => ZBundleDownloader.Instance.DownloadCount == 0);
        // Progress reports are filtered out, which leaves one final state per bundle. A failed
        // download would leave another state here.
        Assert.Equal([ZBundleDefine.DownloadStateSuccess, ZBundleDefine.DownloadStateSuccess], states.Where(s => s != ZBundleDefine.DownloadStateDoing));
        Assert.True(File.Exists(Path.Combine(ZBundlePath.PatchBundlePath, "patch/patched.bundle")));
        Assert.True(File.Exists(Path.Combine(ZBundlePath.SplitBundlePath, "split/sounds.bundle")));

        // Inspect reads the manifest back with what the client derives from it.
        var inspected = Inspect(Path.Combine(BundlesStep.PackageDataRoot(context), "manifest.dat"));
        // The asset table leads from an asset to the bundle that holds it.
        Assert.Equal("shapes", inspected.GetProperty("assets").GetProperty("cube").GetString());
        // Group members keep the order of the list.
        Assert.Equal(["textures", "shapes"], inspected.GetProperty("groups").GetProperty("art").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["cached"], inspected.GetProperty("cache").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, inspected.GetProperty("problems").GetArrayLength());
    }

    /// <summary>
    /// What decides is the file, not the bundle's name. The first rebuild renames the bundle but
    /// keeps its file, so the file stays; the second gives it another file, so the old one is
    /// removed. A file the builder did not write survives both.
    /// </summary>
    [Fact]
    public void A_bundle_dropped_from_the_list_is_removed_from_the_package_on_the_next_build()
    {
        using var folder = new TempFolder();
        var content = Path.Combine(folder.Path, "content");
        WriteContent(content, List);
        var context = new BuildContext(content, Path.Combine(folder.Path, "build"));
        Assert.Null(new BundlesStep().Run(context));
        var textures = Path.Combine(BundlesStep.PackageBundleRoot(context), "art/textures.bundle");
        var unlisted = Path.Combine(BundlesStep.PackageBundleRoot(context), "art/other.file");
        File.WriteAllText(unlisted, "not the builder's");

        // The dependency has to go as well, since shapes would otherwise depend on a bundle that
        // no longer exists and the build would fail.
        WriteContent(content, List.Replace("\"depend\": [ \"textures\" ], ", string.Empty).Replace("\"name\": \"textures\"", "\"name\": \"textures2\""));
        Assert.Null(new BundlesStep().Run(context));

        Assert.True(File.Exists(textures));
        Assert.True(File.Exists(unlisted));
        // Without a file entry the bundle is written as "textures", which leaves
        // art/textures.bundle without an owner.
        WriteContent(content, List.Replace("\"depend\": [ \"textures\" ], ", string.Empty).Replace("\"file\": \"art/textures.bundle\", ", string.Empty));
        Assert.Null(new BundlesStep().Run(context));
        Assert.False(File.Exists(textures));
        Assert.True(File.Exists(unlisted));
    }

    /// <summary>
    /// Each case is the inside of the bundles array and breaks one rule in an otherwise minimal
    /// list. Some are less plain than others: a cached bundle named "a" may not have the file
    /// "a.bundle"; the files "a" and "a/b" clash because "a" cannot be both file and folder; and
    /// the misspelt "positon" must be refused, not skipped, or the bundle would end up in the
    /// package unnoticed.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]},{\"name\":\"a\",\"file\":\"b\",\"assets\":[{\"name\":\"y\",\"kind\":\"Text\",\"text\":\"1\"}]}", "two bundles are named \"a\"")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]},{\"name\":\"b\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]}", "asset names are unique")]
    [InlineData("{\"name\":\"a\",\"depend\":[\"b\"],\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]}", "the unknown bundle \"b\"")]
    [InlineData("{\"name\":\"a\",\"depend\":[\"b\"],\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]},{\"name\":\"b\",\"depend\":[\"a\"],\"assets\":[{\"name\":\"y\",\"kind\":\"Text\",\"text\":\"1\"}]}", "depends on itself through")]
    [InlineData("{\"name\":\"a\",\"file\":\"a.bundle\",\"cache\":true,\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]}", "a cached bundle is in the package and its file is its name")]
    [InlineData("{\"name\":\"a\",\"file\":\"../a.bundle\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]}", "parent segment")]
    [InlineData("{\"name\":\"a\",\"file\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]},{\"name\":\"b\",\"file\":\"a/b\",\"assets\":[{\"name\":\"y\",\"kind\":\"Text\",\"text\":\"1\"}]}", "inside the file of \"a\"")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Font\",\"system\":[\"/nonexistent/font.ttf\"]}]}", "none of these build-machine files exists: /nonexistent/font.ttf")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"source\":\"../outside.txt\"}]}", "is refused (parent segment)")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Picture\",\"text\":\"1\"}]}", "unknown kind \"Picture\"")]
    [InlineData("{\"name\":\"a\",\"positon\":\"split\",\"assets\":[{\"name\":\"x\",\"kind\":\"Text\",\"text\":\"1\"}]}", "unknown member \"positon\"")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Sprite\",\"json\":{\"texture\":\"missing\"}}]}", "sprite \"x\"")]
    [InlineData("{\"name\":\"a\",\"assets\":[{\"name\":\"x\",\"kind\":\"Texture\",\"generate\":{\"pattern\":\"stripes\"}}]}", "unknown pattern \"stripes\"")]
    public void A_list_the_client_could_not_use_fails_the_build_with_the_reason(string bundles, string reason)
    {
        using var folder = new TempFolder();
        var content = Path.Combine(folder.Path, "content");
        WriteContent(content, "{\"bundles\":[" + bundles + "]}");
        // A new output folder, so a manifest found below could only come from this run.
        var context = new BuildContext(content, Path.Combine(folder.Path, "build"));

        var failure = new BundlesStep().Run(context);

        Assert.NotNull(failure);
        Assert.Contains(reason, failure, StringComparison.Ordinal);
        // A refused list must leave no manifest behind that a client could load.
        Assert.False(File.Exists(Path.Combine(BundlesStep.PackageDataRoot(context), "manifest.dat")));
    }

    /// <summary>
    /// Gives hash and length joined by a comma, which is the tail of a resource list line and not
    /// the hash alone. The hash is put in lower case to match the list.
    /// </summary>
    private static string Md5(string path) => Md5Util.GetMd5HashFromFile(path).ToLowerInvariant() + "," + new FileInfo(path).Length;

    /// <summary>
    /// Reads a manifest through ManifestFormat and fails the test if that reports a problem. The
    /// writer is disposed before the buffer is parsed, so that all its output is there.
    /// </summary>
    private static JsonElement Inspect(string path)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
            Assert.Null(new ManifestFormat().WriteJson(path, json));
        return JsonDocument.Parse(Encoding.UTF8.GetString(buffer.ToArray())).RootElement.Clone();
    }
}
