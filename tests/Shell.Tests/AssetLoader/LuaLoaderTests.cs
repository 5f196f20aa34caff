/*
 * Checks which source LuaLoader takes a module from when several archives or script folders hold
 * it, and what it does when one is missing or corrupt. Each test opens an ArchiveTestScope, writes
 * archives into its cache and patch folders, calls Create, and reads modules back by name.
 * Archives must be on disk before Create, which opens them. Script texts name the place they were
 * written to, so the decoded text tells which source won.
 */
using System.Text;
using Assets.Script.AssetLoader;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which the static loader
/// and settings used here depend on.
/// </summary>
[Collection("Engine")]
public sealed class LuaLoaderTests
{
    private static string? Text(string name)
    {
        // Only the first Size bytes are turned into text, so a buffer longer than the script adds
        // nothing to the result.
        var data = LuaLoader.Instance.DecodeData(name);
        return data == null ? null : Encoding.UTF8.GetString(data.Data, 0, data.Size);
    }

    [Fact]
    public void LaterArchivesWin()
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat",
            ("main", "package"), ("login", "package"), ("battle", "package"), ("shop", "package"), ("only_package", "package"));
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_patch.dat", ("main", "patch-in-cache"), ("shop", "patch-in-cache"));
        // The patch data folder's copy is the one opened.
        ArchiveTestScope.WriteArchive(scope.PatchData, "run_patch.dat", ("main", "patch"));
        ArchiveTestScope.WriteArchive(scope.CacheData, "run3.dat", ("login", "run3"), ("battle", "run3"));
        ArchiveTestScope.WriteArchive(scope.PatchData, "run7.dat", ("battle", "run7"));
        // The numbers 3, 7 and 19 leave gaps on purpose: a missing number must not end the search
        // for later archives.
        ArchiveTestScope.WriteArchive(scope.CacheData, "run19.dat", ("late", "run19"));

        Assert.True(LuaLoader.Create());

        Assert.True(LuaLoader.Instance.Decoded);
        Assert.Equal("patch", Text("main"));
        // Apart from the package, shop is only in the cache's run_patch.dat, so "package" shows
        // that this copy was not read at all, rather than overridden for main alone.
        Assert.Equal("package", Text("shop"));
        Assert.Equal("run3", Text("login"));
        // Three archives hold battle: the package, run3 and run7. The highest number wins,
        // although run7 lies in the patch folder and run3 in the cache.
        Assert.Equal("run7", Text("battle"));
        Assert.Equal("run19", Text("late"));
        Assert.Equal("package", Text("only_package"));
        Assert.Single(scope.Log.LinesWith("Decode LuaFile Success:run7.dat"));
    }

    /// <summary>
    /// Folders with either separator and the .lua ending are dropped before the lookup, so all four
    /// forms ask for login.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("login.lua")]
    [InlineData("a/b/login.lua")]
    [InlineData("a\\b\\login.lua")]
    public void ModulePathsReduceToTheFileName(string name)
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat", ("login", "ok"));
        Assert.True(LuaLoader.Create());

        Assert.Equal("ok", Text(name));
    }

    [Fact]
    public void MissingModuleIsAnErrorLineUnlessItIsTheDebugger()
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat", ("main", "x"));
        Assert.True(LuaLoader.Create());

        Assert.Null(LuaLoader.Instance.DecodeData("a/absent.lua"));
        Assert.Null(LuaLoader.Instance.DecodeData("emmy_core"));
        // A path ending in a separator leaves an empty file name, which gives null without a log
        // line.
        Assert.Null(LuaLoader.Instance.DecodeData("dir/"));

        Assert.Single(scope.Log.LinesWith("E [14:05:09.45] not found lua file:a/absent.lua"));
        Assert.Empty(scope.Log.LinesWith("emmy_core"));
        Assert.Empty(scope.Log.LinesWith("not found lua file:dir/"));
    }

    [Fact]
    public void MissingPackageArchiveIsNotDecoded()
    {
        using var scope = new ArchiveTestScope();
        // run0.dat is valid, so only the absent run_package.dat can make Create fail.
        ArchiveTestScope.WriteArchive(scope.CacheData, "run0.dat", ("main", "run0"));

        Assert.False(LuaLoader.Create());

        Assert.False(LuaLoader.Instance.Decoded);
        Assert.Single(scope.Log.LinesWith("Lua TempFile:"));
        Assert.Single(scope.Log.LinesWith("Decode run_package.dat Failed"));
        // Separators are made alike on both sides, so the comparison does not depend on the
        // platform's own.
        Assert.Equal("lua tempfile " + Path.Combine(scope.CacheData, "run_package.dat").Replace('\\', '/') + " not exits",
            Assets.Script.Lua.RunData.LuaDecodeMessage.Replace('\\', '/'));
        // Nothing after the package archive is opened.
        Assert.Null(LuaLoader.Instance.DecodeData("main"));
    }

    [Fact]
    public void CorruptPackageStopsTheBuildAndACorruptLaterArchiveIsSkipped()
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat", ("main", "package"), ("login", "package"));
        ArchiveTestScope.WriteArchive(scope.CacheData, "run2.dat", ("login", "run2"));
        // A record has 20 fixed bytes and a name of at most 256, so 276 is the largest size
        // accepted and 277 is one too many.
        File.WriteAllBytes(Path.Combine(scope.CacheData, "run3.dat"), RawArchive.Build(recordSize: 277));

        Assert.True(LuaLoader.Create());
        Assert.Equal("run2", Text("login"));
        Assert.Single(scope.Log.LinesWith("Reason:invalid buffer size:277"));

        // The second half needs a new loader, or modules decoded by the first Create could still
        // answer.
        LuaLoader.Destroy();
        File.WriteAllBytes(Path.Combine(scope.CacheData, "run_package.dat"), RawArchive.Build(magic: 0));

        Assert.False(LuaLoader.Create());
        Assert.False(LuaLoader.Instance.Decoded);
        // run2.dat is still intact and holds login, so null shows that no later archive is opened
        // once the package archive is refused.
        Assert.Null(Text("login"));
    }

    [Fact]
    public void DestroyForgetsEverything()
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat", ("main", "x"));
        Assert.True(LuaLoader.Create());
        var first = LuaLoader.Instance;

        LuaLoader.Destroy();

        Assert.NotSame(first, LuaLoader.Instance);
        Assert.False(LuaLoader.Instance.Decoded);
        Assert.Equal(0, LuaLoader.Instance.ModuleCount);
        // The old instance is emptied as well as replaced, so code still holding a reference to it
        // finds no modules.
        Assert.Null(first.DecodeData("main"));
    }

    [Fact]
    public void FolderSourceOverridesArchivesAndSkipsHiddenFiles()
    {
        using var scope = new ArchiveTestScope();
        ArchiveTestScope.WriteArchive(scope.CacheData, "run_package.dat", ("main", "archive"), ("login", "archive"));
        // A data folder below a dot folder, as ~/.local/share is: only components below Lua/... count.
        var appData = Path.Combine(scope.Root, ".local", "app");
        Write(appData, "Lua/default/main.lua", "default");
        Write(appData, "Lua/default/ui/shop.lua", "default");
        Write(appData, "Lua/default/other/shop.lua", "other");
        // The only folder files for login are one under .git and one ending in .meta. Neither
        // counts, so login must still come from the archive.
        Write(appData, "Lua/default/.git/login.lua", "hidden");
        Write(appData, "Lua/default/login.lua.meta", "meta");
        Write(appData, "Lua/om/ui/main.lua", "area");

        Assert.True(LuaLoader.Create());
        Assert.True(LuaLoader.Instance.LoadPathFile(appData, "om"));

        // main is in the archive, in default and in om; the area folder passed to LoadPathFile
        // wins over both.
        Assert.Equal("area", Text("main"));
        Assert.Equal("archive", Text("login"));
        // Subfolders do not keep modules apart: ui/shop.lua and other/shop.lua both reduce to
        // shop, and one text remains.
        Assert.Equal("other", Text("shop"));
        Assert.Single(scope.Log.LinesWith("ERROR,Lua:"));
        Assert.Single(scope.Log.LinesWith("Replace Lua:"));
    }

    /// <summary>
    /// A path is hidden when any component starts with a dot, with either separator. Dots further
    /// inside a name, as in c.d.lua, do not count.
    /// </summary>
    [Theory]
    [InlineData("a/.hidden/b.lua", true)]
    [InlineData(".b.lua", true)]
    [InlineData("a\\.svn\\b.lua", true)]
    [InlineData("a/b.lua", false)]
    [InlineData("a/b/c.d.lua", false)]
    public void HiddenAssets(string fileName, bool hidden) => Assert.Equal(hidden, LuaPathFile.IsHideAsset(fileName));

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        // WriteAllText creates the file but not its folders, so these come first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
