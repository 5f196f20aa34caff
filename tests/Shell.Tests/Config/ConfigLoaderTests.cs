/*
 * Exercises ConfigLoader against real config files written to a temporary folder. Each test writes
 * package files, and patch files where it needs them, through ConfigFixture, then calls LoadConfig
 * for the whole set or LoadLanguageConfig for the language group, and reads rows back by id or as
 * whole tables. Package files are required and patch files optional, and patch rows are laid over
 * package rows. Folder settings and the current language are process-wide, so they are saved when
 * the test object is built and put back in Dispose.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.Config;
using Assets.Script.Data;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Config;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because the class
/// changes static settings and captures log lines, which a test running beside it would disturb.
/// </summary>
[Collection("Engine")]
public sealed class ConfigLoaderTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("config-loader-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the short name below hold
    /// the values from before the constructor changes them.
    /// </summary>
    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly string _shortName = GameSetting.LangShortName;
    private readonly LogCapture _log = new();
    private readonly ConfigLoader _loader = new();

    public ConfigLoaderTests()
    {
        AppFacts.Configure(Path.Combine(_temp, "data"), Path.Combine(_temp, "package"));
        // The tables written below end in _Cn and are read without choosing a language first, so
        // these tests need the default short name to be "Cn".
        GameSetting.LangShortName = GameSetting.DefaultLangShortName;
    }

    public void Dispose()
    {
        _log.Dispose();
        GameSetting.LangShortName = _shortName;
        AppFacts.UseSettings(_settings);
        // Deleted last, once the settings no longer point into this folder.
        Directory.Delete(_temp, recursive: true);
    }

    private static void Write(string folder, string fileName, params (string Name, string Json)[] tables)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), ConfigFixture.Build(tables));
    }

    private static void Package(string group, params (string Name, string Json)[] tables) =>
        Write(ZBundlePath.CacheDataPath, group + "_package.dat", tables);

    private static void Patch(string group, params (string Name, string Json)[] tables) =>
        Write(ZBundlePath.PatchDataPath, group + "_patch.dat", tables);

    /// <summary>
    /// LoadConfig succeeds only when the package file of each of these groups is present, so tests
    /// that call it need the full set even if they read only the language group.
    /// </summary>
    private static void AllPackages()
    {
        Package("language", ("CommonTextConfig_Cn", """{ "1": { "Id": 1, "Text": "pkg-1" }, "2": { "Id": 2, "Text": "pkg-2" } }"""));
        Package("both", ("Both", """{ "1": { "Id": 1 } }"""));
        Package("fight", ("Fight", """{ "1": { "Id": 1 } }"""));
        Package("outer", ("Outer", """{ "1": { "Id": 1, "Name": "outer" } }"""));
    }

    [Fact]
    public void Patch_rows_override_package_rows_and_package_only_rows_are_still_served()
    {
        AllPackages();
        // Id 1 is in both files, 2 only in the package, 3 only in the patch and 4 in neither,
        // which covers each outcome of the merge.
        Patch("language", ("CommonTextConfig_Cn", """{ "1": { "Id": 1, "Text": "patch-1" }, "3": { "Id": 3, "Text": "patch-3" } }"""));

        Assert.True(_loader.LoadConfig());

        Assert.Equal("patch-1", _loader.GetTextById(1));
        Assert.Equal("pkg-2", _loader.GetTextById(2));
        Assert.Equal("patch-3", _loader.GetTextById(3));
        // A missing text id gives an empty string, whereas GetConfig gives null for a missing row.
        Assert.Equal("", _loader.GetTextById(4));
        var all = _loader.GetAllConfigItems<CommonTextConfig>()!;
        Assert.Equal([1, 2, 3], all.Keys.Order());
        Assert.Equal(["patch-1", "pkg-2", "patch-3"], all.OrderBy(pair => pair.Key).Select(pair => pair.Value.Text));
    }

    [Fact]
    public void Per_language_tables_follow_the_short_name_and_other_tables_do_not()
    {
        Package("language",
            ("CommonTextConfig_Cn", """{ "5": { "Id": 5, "Text": "加载中" } }"""),
            ("CommonTextConfig_En", """{ "5": { "Id": 5, "Text": "Loading" } }"""),
            ("SystemTipConfig_En", """{ "5": { "Id": 5, "Content": "Retry?", "ConfirmName": "{0}s(Retry)", "Time": 1.5 } }"""),
            ("GlobalConfig", """{ "1": { "Value": "http://127.0.0.1:9/log" } }"""));
        Assert.True(_loader.LoadLanguageConfig());

        Assert.Equal("加载中", _loader.GetConfig<CommonTextConfig>(5)!.Text);
        Assert.Null(_loader.GetConfig<SystemTipConfig>(5)); // no SystemTipConfig_Cn
        Assert.Equal("http://127.0.0.1:9/log", _loader.GetConfig<GlobalConfig>(1)!.Value);

        // No reload follows the switch: the loader must pick the table by the short name at the
        // time of the call, and must not return the row 5 it has already decoded for Cn.
        GameSetting.LangShortName = "En";
        Assert.Equal("Loading", _loader.GetConfig<CommonTextConfig>(5)!.Text);
        Assert.Equal(1.5f, _loader.GetConfig<SystemTipConfig>(5)!.Time);
        Assert.Equal("http://127.0.0.1:9/log", _loader.GetConfig<GlobalConfig>(1)!.Value);

        GameSetting.LangShortName = "Cn";
        Assert.Equal("加载中", _loader.GetTextById(5));
    }

    [Fact]
    public void Typed_rows_are_decoded_once_and_misses_are_not_cached()
    {
        Package("language", ("CommonTextConfig_Cn", """{ "5": { "Id": 5, "Text": "a" } }"""));
        Assert.True(_loader.LoadLanguageConfig());

        var first = _loader.GetConfig<CommonTextConfig>(5);
        Assert.Same(first, _loader.GetConfig<CommonTextConfig>(5));
        // Id 6 is asked for while absent, then added by the second set of files; a remembered miss
        // would make the last assert fail.
        Assert.Null(_loader.GetConfig<CommonTextConfig>(6));

        // A full reload forgets the cache and serves the new files.
        Package("language", ("CommonTextConfig_Cn", """{ "5": { "Id": 5, "Text": "b" }, "6": { "Id": 6, "Text": "c" } }"""));
        Package("both", ("Both", """{ "1": { "Id": 1 } }"""));
        Package("fight", ("Fight", """{ "1": { "Id": 1 } }"""));
        Package("outer", ("Outer", """{ "1": { "Id": 1 } }"""));
        Assert.True(_loader.LoadConfig());
        Assert.Equal("b", _loader.GetTextById(5));
        Assert.Equal("c", _loader.GetTextById(6));
    }

    [Fact]
    public void Missing_package_file_fails_loading_and_leaves_later_groups_unloaded()
    {
        AllPackages();
        // Groups load in the order language, both, fight, outer, so removing the third shows that
        // loading stops there: Both stays loaded and Outer is not reached.
        File.Delete(Path.Combine(ZBundlePath.CacheDataPath, "fight_package.dat"));

        Assert.False(_loader.LoadConfig());

        Assert.Empty(_loader.FilesOf("Outer"));
        Assert.NotEmpty(_loader.FilesOf("Both"));
        // A captured line starts with its level, so the same message text is an error ("E ") for a
        // package and information ("I ") for a patch.
        Assert.Single(_log.LinesWith("LoadConfigFile,name:" + ZBundlePath.CacheDataPath + "/fight_package.dat not exists"),
            line => line.StartsWith("E ", StringComparison.Ordinal));
        // A missing patch file is normal: an info line only.
        Assert.Single(_log.LinesWith("LoadConfigFile,name:" + ZBundlePath.CacheDataPath + "/language_patch.dat not exists"),
            line => line.StartsWith("I ", StringComparison.Ordinal));
    }

    [Fact]
    public void Corrupt_patch_file_is_logged_and_skipped_and_a_corrupt_package_fails_its_group()
    {
        AllPackages();
        Directory.CreateDirectory(ZBundlePath.PatchDataPath);
        var patch = Path.Combine(ZBundlePath.PatchDataPath, "language_patch.dat");
        // Nine bytes are enough for a header, so this patch is refused for its wrong leading bytes
        // and not for its length.
        File.WriteAllBytes(patch, [1, 2, 3, 4, 5, 6, 7, 8, 9]);

        Assert.True(_loader.LoadConfig());
        Assert.Equal("pkg-1", _loader.GetTextById(1));
        Assert.Single(_log.LinesWith("LoadConfigFile,name:" + patch + " failed"));

        // The opposite case: the right four magic bytes, but shorter than the 9-byte header.
        File.WriteAllBytes(Path.Combine(ZBundlePath.CacheDataPath, "both_package.dat"), [0x91, 0xC6, 0x82, 0x7B]);
        Assert.False(_loader.LoadConfig());
        // Fight was loaded by the first LoadConfig, so finding it empty shows that a new load
        // drops the earlier files before it fails.
        Assert.Empty(_loader.FilesOf("Fight"));
    }

    [Fact]
    public void Record_types_list_every_row_or_nothing_for_an_unknown_table()
    {
        Package("language", ("LanguageConfig", """
            { "10": { "Id": 10, "ShortName": "En", "ExtendFont": { "Title": "Serif" }, "Visible": 1 },
              "40": { "Id": 40, "ShortName": "Cn", "ExtendFont": {}, "Visible": 0 } }
            """));
        Assert.True(_loader.LoadLanguageConfig());

        var languages = _loader.GetAllConfigItems<LanguageConfig>()!;
        // Not sorted, so this also expects the rows in the order they were written, 10 before 40.
        Assert.Equal(["En", "Cn"], languages.Values.Select(row => row.ShortName));
        Assert.Equal("Serif", languages[10].ExtendFont["Title"]);
        Assert.Empty(languages[40].ExtendFont);
        // An unknown table gives null, not an empty dictionary, so callers can tell it from a
        // table without rows.
        Assert.Null(_loader.GetAllConfigItems<UiTextConfig>());
    }
}
