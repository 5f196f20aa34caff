/*
 * Pins down where bundle, data, cache and download files live, and how the path helpers join names
 * and create folders. The constructor points AppFacts at a fresh temporary data and package
 * folder, and Dispose restores the previous settings and deletes the folder. AppFacts is shared
 * state, so that restore keeps later tests from reading paths that no longer exist. Expected
 * values are built by Device and PackageAssets from the same two folders and compared as exact
 * strings.
 */
using Assets.KvAsset.Runtime;
using Platform.Engine;

namespace Shell.Tests.KvAsset;

[Collection("Engine")]
public sealed class ZBundlePathTests : IDisposable
{
    private readonly string _temp;
    private readonly string _data;
    private readonly string _package;
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body, so it captures the
    /// settings before Configure replaces them.
    /// </summary>
    private readonly AppSettings _settings = AppFacts.Settings;

    public ZBundlePathTests()
    {
        _temp = Path.Combine(Path.GetTempPath(), "zbundlepath-" + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_temp, "data");
        _package = Path.Combine(_temp, "package");
        // Only the package folder is created. The data folder stays absent, so tests can tell
        // which folders the code under test creates.
        Directory.CreateDirectory(_package);
        AppFacts.Configure(_data, _package);
    }

    public void Dispose()
    {
        // Settings go back first, so they no longer point into the folder when it is deleted.
        AppFacts.UseSettings(_settings);
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Appended with a plain "/" as the paths under test are; rest is empty or begins with its own
    /// slash.
    /// </summary>
    private string Device(string rest) => _data + "/device_data" + rest;

    /// <summary>
    /// The package is addressed by a jar URL. No slash follows the "!", and rest again brings its
    /// own.
    /// </summary>
    private string PackageAssets(string rest) => "jar:file://" + _package + "!assets/pack/android" + rest;

    [Fact]
    public void Every_root_sits_where_the_device_tree_puts_it()
    {
        var expected = new (string Actual, string Expected)[]
        {
            (ZBundlePath.Platform, "android"),
            (ZBundlePath.ProjectPath, ""),
            (ZBundlePath.DeviceFilePath, Device("")),
            (ZBundlePath.DownloadFolderPath, Device("/download")),
            (ZBundlePath.PackageAssetPath, PackageAssets("")),
            (ZBundlePath.PackageBundlePath, PackageAssets("/bundle")),
            (ZBundlePath.PackageDataPath, PackageAssets("/data")),
            (ZBundlePath.PatchAssetPath, Device("/pack/android")),
            (ZBundlePath.PatchBundlePath, Device("/pack/android/bundle")),
            (ZBundlePath.PatchDataPath, Device("/pack/android/data")),
            (ZBundlePath.SplitAssetPath, Device("/split_res")),
            (ZBundlePath.SplitBundlePath, Device("/split_res/bundle")),
            (ZBundlePath.CachePath, Device("/cache")),
            (ZBundlePath.CacheBundlePath, Device("/cache/bundle")),
            (ZBundlePath.CacheDataPath, Device("/cache/data")),
            (ZBundlePath.BundleTempPath, Device("/temp")),
            (ZBundlePath.DebugLuaPath, Device("/temp/debug")),
            (ZBundlePath.LogFilePath, Device("/log")),
        };

        foreach (var (actual, wanted) in expected)
            Assert.Equal(wanted, actual);
        // Exactly one "/" between the package's assets marker and the first level.
        Assert.Contains("!assets/pack/android/bundle", ZBundlePath.PackageBundlePath);
        Assert.DoesNotContain("!assets//", ZBundlePath.PackageBundlePath);
    }

    [Fact]
    public void Roots_follow_the_folders_configured_after_a_first_read()
    {
        // Read before the change on purpose: a value cached at first read would still be returned
        // below.
        var before = ZBundlePath.CacheDataPath;
        var otherData = Path.Combine(_temp, "other");

        AppFacts.Configure(otherData, _package);

        Assert.NotEqual(before, ZBundlePath.CacheDataPath);
        Assert.Equal(otherData + "/device_data/cache/data", ZBundlePath.CacheDataPath);
    }

    [Fact]
    public void Package_roots_map_back_to_the_package_assets_folder()
    {
        Assert.True(Platform.IO.PackageUrl.TryMapToFile(ZBundlePath.PackageDataPath + "/version.txt", out var file));
        Assert.Equal(Path.Combine(_package, "assets", "pack", "android", "data", "version.txt"), file);
    }

    [Fact]
    public void Data_files_come_from_the_patch_folder_only_when_the_file_is_there()
    {
        // Without a patch file the answer is the cache path, even though nothing exists there
        // either; callers must still check for the file.
        Assert.Equal(Device("/cache/data/version.txt"), ZBundlePath.GetDataFilePath("version.txt"));
        Assert.False(File.Exists(ZBundlePath.GetDataFilePath("version.txt")));

        var patchFile = Device("/pack/android/data/version.txt");
        // Makes the parent folders only. WriteAllText does not create them and would throw without
        // this.
        ZBundlePath.CreateFilePath(patchFile);
        File.WriteAllText(patchFile, "1.0.1");

        Assert.Equal(patchFile, ZBundlePath.GetDataFilePath("version.txt"));
        // The choice is made file by file: a patched version.txt does not send manifest.dat to the
        // patch folder.
        Assert.Equal(Device("/cache/data/manifest.dat"), ZBundlePath.GetDataFilePath("manifest.dat"));
    }

    [Fact]
    public void Download_folder_is_created_on_every_read()
    {
        var first = ZBundlePath.DownloadFolderPath;
        Assert.True(Directory.Exists(first));

        // A non-recursive delete, which also requires that reading the property put nothing into
        // the folder.
        Directory.Delete(first);

        // Reading the property inside this assertion is what creates the folder again.
        Assert.Equal(first, ZBundlePath.DownloadFolderPath);
        Assert.True(Directory.Exists(first));
        // The sibling cache folder was not created along with it.
        Assert.False(Directory.Exists(ZBundlePath.CachePath));
    }

    [Fact]
    public void CreateFilePath_creates_every_missing_folder_and_leaves_existing_ones()
    {
        var a = Path.Combine(_temp, "a");
        Directory.CreateDirectory(a);
        File.WriteAllText(Path.Combine(a, "keep.txt"), "kept");

        // The last segment counts as a file name, so a/b/c is created and "file" is not.
        ZBundlePath.CreateFilePath(a + "/b/c/file");
        ZBundlePath.CreateFilePath(a + "/b/c/other");
        // The folder and the file already exist here; the call must leave the content alone.
        ZBundlePath.CreateFilePath(a + "/keep.txt");

        Assert.True(Directory.Exists(a + "/b/c"));
        Assert.False(File.Exists(a + "/b/c/file"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(a, "keep.txt")));
    }

    /// <summary>
    /// Two names have no folder part, and the third is a package URL whose folder is not on the
    /// local disk.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file-without-folder")]
    [InlineData("jar:file:///pkg!assets/pack/x")]
    public void CreateFilePath_creates_nothing_for_names_without_a_local_folder(string name)
    {
        // A mistaken relative path would create its folder in the current directory, so the
        // entries there are compared before and after.
        var cwd = Directory.GetFileSystemEntries(Environment.CurrentDirectory);

        ZBundlePath.CreateFilePath(name);

        Assert.Equal(cwd, Directory.GetFileSystemEntries(Environment.CurrentDirectory));
    }

    /// <summary>
    /// An absolute name replaces the left side, an empty name returns the left side without a
    /// trailing slash, and an empty left side returns the name alone.
    /// </summary>
    [Theory]
    [InlineData("/root", "name", "/root/name")]
    [InlineData("/root/", "name", "/root/name")]
    [InlineData("jar:file:///pkg!assets/", "pack", "jar:file:///pkg!assets/pack")]
    [InlineData("/root", "/absolute/name", "/absolute/name")]
    [InlineData("/root", "", "/root")]
    [InlineData("", "name", "name")]
    [InlineData("/root", "a/b", "/root/a/b")]
    public void Join_puts_one_slash_between_unless_the_left_ends_with_one(string left, string name, string expected)
    {
        Assert.Equal(expected, ZBundlePath.JoinPath(left, name));
    }

    [Fact]
    public void The_class_can_be_instantiated_for_scripts()
    {
        // Fails to compile if the class becomes static or loses its public parameterless
        // constructor.
        Assert.NotNull(new ZBundlePath());
    }
}
