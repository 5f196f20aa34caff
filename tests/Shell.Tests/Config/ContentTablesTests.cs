/*
 * Takes the repository's demo tables through the whole path: ConfigTableBuilder or TablesStep
 * writes one data file per group, then ConfigLoader or ConfigTableFormat reads them back. Each
 * test works in its own temporary folder, and builders report failure as a returned text, with
 * null for success. The loader finds its files through process-wide settings, so those are saved
 * when the test object is created and put back in Dispose. Changes to the demo tables can
 * therefore break these tests without any change to code.
 */
using System.Text.Json;
using Assets.KvAsset.Runtime;
using Assets.Script.Config;
using Assets.Script.Data;
using ContentBuilder;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.Config;

/// <summary>
/// The tests change static state (AppFacts, GameSetting), and xUnit does not run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class ContentTablesTests : IDisposable
{
    /// <summary>
    /// Ids 550000 to 550008; each needs both a text and a tip row in both languages.
    /// </summary>
    private static readonly int[] BootTextIds = Enumerable.Range(550000, 9).ToArray();

    private readonly string _temp = Directory.CreateTempSubdirectory("content-tables-").FullName;
    /// <summary>
    /// xUnit creates a new instance for each test, so these initializers capture the global state
    /// before the test body changes it.
    /// </summary>
    private readonly AppSettings _settings = AppFacts.Settings;
    private readonly string _shortName = GameSetting.LangShortName;
    private readonly List<string> _report = [];

    public void Dispose()
    {
        GameSetting.LangShortName = _shortName;
        AppFacts.UseSettings(_settings);
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until it meets the one holding Shell.slnx. At the file
    /// system root GetDirectoryName returns null, which ends the search with an exception instead
    /// of an endless loop.
    /// </summary>
    private static string DemoTables()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return Path.Combine(folder, "content", "tables");
    }

    [Fact]
    public void Demo_tables_build_into_package_groups_that_serve_the_boot_in_both_languages()
    {
        var data = Path.Combine(_temp, "data");
        // Must come before the build: LoadConfig takes no path, so the files have to be written to
        // the cache folder that these settings lead to.
        AppFacts.Configure(data, Path.Combine(_temp, "package"));
        var failure = ConfigTableBuilder.Build(DemoTables(), ZBundlePath.CacheDataPath, ConfigTableBuilder.PackageKind, [], _report.Add);
        Assert.Null(failure);
        Assert.Equal(4, _report.Count);

        using var log = new LogCapture();
        var loader = new ConfigLoader();
        Assert.True(loader.LoadConfig());

        Assert.Equal("En", loader.GetConfig<LanguageConfig>(10)!.ShortName);
        Assert.Equal("Cn", loader.GetConfig<LanguageConfig>(40)!.ShortName);
        Assert.NotNull(loader.GetConfig<GlobalConfig>(1));
        foreach (var shortName in new[] { "En", "Cn" })
        {
            // The language changes after LoadConfig and the same loader goes on serving, so the
            // choice is made at lookup and both languages must be loaded.
            GameSetting.LangShortName = shortName;
            foreach (var id in BootTextIds)
            {
                Assert.NotEqual("", loader.GetTextById(id));
                var tip = loader.GetConfig<SystemTipConfig>(id);
                Assert.NotNull(tip);
                Assert.NotEqual("", tip.Content);
            }
        }
        // The loop leaves Cn selected, and the texts below are the English ones.
        GameSetting.LangShortName = "En";
        Assert.Equal("Loading...", loader.GetTextById(550000));
        var retry = loader.GetConfig<SystemTipConfig>(550003)!;
        Assert.Equal(3, ConfigLoader.ConfirmTickCount(retry.ConfirmTime, 0));
        // The caption holds two parts: the running countdown shows "{0}s", and its end shows
        // "Retry".
        Assert.Equal("{0}s", ConfigLoader.FormatTipsText(retry.ConfirmName, false));
        Assert.Equal("Retry", ConfigLoader.FormatTipsText(retry.ConfirmName, true));
    }

    [Fact]
    public void Build_step_writes_the_package_files_and_inspect_reads_them_back_as_json()
    {
        var content = Path.Combine(_temp, "content");
        Directory.CreateDirectory(content);
        // The step receives only a content root and looks for its tables folder beneath it.
        CopyFolder(DemoTables(), Path.Combine(content, "tables"));
        var context = new BuildContext(content, Path.Combine(_temp, "build"));

        Assert.Null(new TablesStep().Run(context));

        var dataFolder = Path.Combine(_temp, "build", "package", "assets", "pack", "android", "data");
        // Sorted because GetFiles promises no order.
        Assert.Equal(["both_package.dat", "fight_package.dat", "language_package.dat", "outer_package.dat"],
            Directory.GetFiles(dataFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var format = new ConfigTableFormat();
        var language = Path.Combine(dataFolder, "language_package.dat");
        Assert.True(format.Recognises(language));
        Assert.False(format.Recognises(Path.Combine(DemoTables(), "language", "LanguageConfig.json")));

        using var text = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is copied
        // below, or the JSON would be cut short.
        using (var json = new Utf8JsonWriter(text))
            Assert.Null(format.WriteJson(language, json));
        using var document = JsonDocument.Parse(text.ToArray());
        // Single also fails if two tables share this name.
        var table = document.RootElement.GetProperty("tables").EnumerateArray()
            .Single(element => element.GetProperty("name").GetString() == "CommonTextConfig_En");
        Assert.Equal(["Id:int", "Text:string"], table.GetProperty("fields").EnumerateArray()
            .Select(field => field.GetProperty("name").GetString() + ":" + field.GetProperty("type").GetString()));
        Assert.Equal("Checking version...", table.GetProperty("rows").GetProperty("550002").GetProperty("Text").GetString());
    }

    [Fact]
    public void Patch_build_writes_only_the_groups_present_and_an_unknown_group_is_refused()
    {
        var sources = Path.Combine(_temp, "tables");
        Directory.CreateDirectory(Path.Combine(sources, "both"));
        File.WriteAllText(Path.Combine(sources, "both", "Item.json"), """{ "1": { "Id": 1 } }""");
        var output = Path.Combine(_temp, "out");

        // Only the both folder exists. A patch may leave groups out, whereas the package build
        // below refuses the same sources.
        Assert.Null(ConfigTableBuilder.Build(sources, output, ConfigTableBuilder.PatchKind, [], _report.Add));
        Assert.Equal(["both_patch.dat"], Directory.GetFiles(output).Select(Path.GetFileName));

        var package = ConfigTableBuilder.Build(sources, output, ConfigTableBuilder.PackageKind, [], _report.Add);
        Assert.StartsWith("group folder missing: ", package, StringComparison.Ordinal);

        Directory.CreateDirectory(Path.Combine(sources, "figth"));
        // Uses the patch kind so that the absent groups do not fail first and the unknown folder
        // name is what gets reported.
        var misspelt = ConfigTableBuilder.Build(sources, output, ConfigTableBuilder.PatchKind, [], _report.Add);
        Assert.EndsWith("figth is no config group; groups are language, both, fight, outer", misspelt, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a folder tree recursively. File.Copy is called without overwrite, so a target that
    /// already holds one of the files makes it throw.
    /// </summary>
    private static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(source))
            CopyFolder(folder, Path.Combine(target, Path.GetFileName(folder)));
    }
}
