/*
 * Runs the content builder's check as a command and judges it by exit code and printed lines. The
 * fixture's build output is shared by the tests here, so a test that breaks something first copies
 * it with CopyBuild into its own temporary folder and edits the copy. Broken trees come from the
 * BrokenTreeCases table: a case damages the copy and returns the file and text the report must
 * show. Where a digest or list would catch the damage earlier, the case updates that list too, so
 * the check gets as far as the fault meant.
 */
using System.Security.Cryptography;
using System.Text;
using Assets.KvAsset.Runtime;
using ContentBuilder;
using Shell.Tests.Start;

namespace Shell.Tests.ContentCheck;

/// <summary>
/// The content builder's check run on the demo's real build output, clean and with one thing broken at a
/// time, and the build beside it: the check reads the tree and writes nothing into it, and build never runs it.
/// </summary>
public sealed class ContentCheckTests(BootContentFixture content) : IClassFixture<BootContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one has a folder of its own, and
    /// Dispose removes it with whatever the case wrote.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("content-check-test-").FullName;

    private string Package => Path.Combine(_root, "package");

    private string Cdn => Path.Combine(_root, "cdn");

    private string Data => Path.Combine(Package, "assets", "pack", "android", "data");

    /// <summary>
    /// Data files of patch 1.0.1, the version that the CDN copy offers on top of the installed
    /// 1.0.0.
    /// </summary>
    private string PatchData => Path.Combine(Cdn, "1.0.1", "pack", "android", "data");

    private static string RepositoryContent => Path.Combine(BootRig.RepositoryRoot(), "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_demo_build_checks_clean_and_the_check_leaves_the_tree_as_build_wrote_it()
    {
        // Taken before the check runs, so the comparison at the end shows any file it added,
        // removed or changed.
        var before = Snapshot(content.Folder);

        var (exitCode, output) = Check(Path.Combine(content.Folder, "package"), Path.Combine(content.Folder, "cdn"), RepositoryContent);

        Assert.True(exitCode == 0, output);
        // Problems are printed one to a line before the summary, so a single line means that none
        // was reported.
        var summary = Assert.Single(Lines(output));
        Assert.StartsWith("check: 0 problems in ", summary, StringComparison.Ordinal);
        // The demo's scripts name assets both as text and through values made while they run.
        Assert.Matches(@"; [1-9]\d* script names checked, [1-9]\d* computed at run time \(not checked\)$", summary);
        Assert.Equal(before, Snapshot(content.Folder));
    }

    [Fact]
    public void Build_never_runs_the_check_and_writes_the_same_files_as_before_it()
    {
        // Builds straight into the empty test folder, so its relative file names can be compared
        // with those of the fixture's build.
        var (exitCode, output) = BootRig.RunContentBuilder("build", "--content", RepositoryContent, "--out", _root);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("check:", output, StringComparison.Ordinal);
        // The step list is looked at as well, because a check that ran without printing anything
        // would not show in the output.
        Assert.DoesNotContain(BuildVerb.Steps, step => step.Name.Contains("check", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(Snapshot(content.Folder), Snapshot(_root));
    }

    [Fact]
    public void An_empty_package_is_reported_file_by_file_each_file_once()
    {
        // The folder must exist, though empty: a package path that does not exist is a usage
        // error, not a list of missing files. The CDN folder is deliberately left uncreated.
        Directory.CreateDirectory(Package);

        var (exitCode, output) = Check(Package, Cdn, RepositoryContent);

        Assert.True(exitCode == 1, output);
        // Cuts each such line down to the path in front of the marker, so that a file reported
        // twice, even for two different reasons, shows as a duplicate.
        var paths = Lines(output).Where(static line => line.Contains(": missing: ", StringComparison.Ordinal))
            .Select(static line => line[..line.IndexOf(": missing: ", StringComparison.Ordinal)]).ToList();
        Assert.Equal(paths.Distinct().Count(), paths.Count);
        Assert.Contains(Path.Combine(Data, ZBuildManifest.FileName) + ": missing: the game finds no bundle without it", Lines(output));
        Assert.Contains(Path.Combine(Data, "fight_package.dat") + ": missing: the config loader fails group \"fight\" without it", Lines(output));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--cdn")]
    [InlineData("stray")]
    [InlineData("--package /no/such/package")]
    public void A_wrong_command_line_is_a_usage_error(string arguments)
    {
        // Splitting at spaces turns "--cdn" into an option without its value, and "--package
        // /no/such/package" into an option and its value.
        var (exitCode, output) = BootRig.RunContentBuilder(["check", .. arguments.Split(' ')]);

        Assert.True(exitCode == ExitCodes.Usage, output);
        Assert.Contains("usage: check", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The theory data carries only the case names, which the runner can display and serialize; the
    /// test looks the delegate up by name. Sorting keeps the order of cases stable.
    /// </summary>
    public static TheoryData<string> BrokenTrees => new(BrokenTreeCases.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public void A_tree_with_one_thing_broken_reports_it_with_its_file_and_exits_1(string brokenTree)
    {
        // The copy has to be there before the case runs, since the case edits files inside it.
        CopyBuild();
        // Passed by ref, so a case that changes script sources can point the check at its own
        // content folder; the others leave it at the repository's.
        var contentRoot = RepositoryContent;
        var (file, problem) = BrokenTreeCases[brokenTree](this, ref contentRoot);

        var (exitCode, output) = Check(Package, Cdn, contentRoot);

        Assert.True(exitCode == 1, output);
        var lines = Lines(output);
        // File and problem must stand on the same line. Further problem lines are allowed, as one
        // fault may have more than one consequence.
        Assert.Contains(lines, line => line.StartsWith(file + ": ", StringComparison.Ordinal) && line.Contains(problem, StringComparison.Ordinal));
        Assert.Matches(@"^check: [1-9]\d* problems? in ", lines[^1]);
    }

    [Theory]
    [InlineData("HudTextures.LoadSprite(\"no_such_sprite\")",
        "HudTextures.LoadSprite names asset \"no_such_sprite\": no bundle of the manifest holds it")]
    [InlineData("AudioMgr.Instance:Play(0, \"start_bg\", 0, 0, 0, 0, 1, -1)",
        "AudioMgr.Instance:Play names asset \"start_bg\": it is of kind Texture in bundle \"ui_start\"; the call takes AudioClip")]
    [InlineData("local SCENE = \"NoSuchScene\"\nSceneLoader.Instance:LoadSceneSync(SCENE, false)",
        "SceneLoader.Instance:LoadSceneSync names scene \"NoSuchScene\": no bundle of the manifest is named after it")]
    [InlineData("LuaUseKit.AddRootView(\"start\", \"NoSuchView\", 0, 0)",
        "LuaUseKit.AddRootView names component \"NoSuchView\": UI package \"start\" has no component of that name")]
    [InlineData("ConfigLoader.Instance:GetConfig(\"NoSuchConfig\", 1)",
        "ConfigLoader.Instance:GetConfig names config table \"NoSuchConfig\": no config file of the device holds it")]
    public void A_script_naming_what_the_content_lacks_is_reported_at_its_source_line(string script, string problem)
    {
        // The package's scripts packed again with one more module holding the script.
        CopyBuild();
        // This content root holds nothing but the lua folder. The check needs it to trace a packed
        // script back to its source file and line.
        var contentRoot = Path.Combine(_root, "content");
        var lua = Path.Combine(contentRoot, "lua");
        CopyFolder(Path.Combine(RepositoryContent, "lua"), lua);
        var added = Path.Combine(lua, "checked_names.lua");
        File.WriteAllText(added, script);
        PackScripts(lua, Path.Combine(Data, "run_package.dat"));

        var (exitCode, output) = Check(Package, Cdn, contentRoot);

        Assert.True(exitCode == 1, output);
        // Everything before the summary must be exactly this one problem. The expected line is the
        // number of lines in the script, so the offending call has to be on its last line: the
        // two-line scene case gives ":2: ".
        Assert.Equal([added + ":" + script.Split('\n').Length + ": " + problem], Lines(output)[..^1]);
    }

    /// <summary>
    /// A named delegate because Func cannot have a ref parameter. File is what the reported line
    /// starts with, and Problem is a piece of the text after it.
    /// </summary>
    private delegate (string File, string Problem) Breaker(ContentCheckTests test, ref string contentRoot);

    private static readonly Dictionary<string, Breaker> BrokenTreeCases = new(StringComparer.Ordinal)
    {
        ["a truncated table"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var path = Path.Combine(t.Data, "outer_package.dat");
            var bytes = File.ReadAllBytes(path);
            // Half the bytes are kept, so the file is present and readable but its content ends
            // early.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            return (path, "the config loader refuses it");
        },
        ["a bundle with a changed byte"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var path = Path.Combine(t.Package, "assets", "pack", "android", "bundle", "battle", "hud.bundle");
            var bytes = File.ReadAllBytes(path);
            // XOR with a non-zero value is sure to change the byte while the length stays the
            // same, so the size still agrees and only the digest differs.
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
            return (path, "has MD5 " + Convert.ToHexStringLower(MD5.HashData(bytes)) + ", manifest.dat says ");
        },
        ["a missing split bundle"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var path = Path.Combine(t.Cdn, "res", "1.0.0", "android", "bundle", "gallery", "audio.bundle");
            File.Delete(path);
            return (path, "missing: the file of bundle \"gallery_audio\"");
        },
        ["a manifest size one byte off"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var manifest = Path.Combine(t.Data, ZBuildManifest.FileName);
            var entries = ZManifestText.ReadFile(manifest, out _)!;
            var entry = entries.Single(e => e.Name == "EmptyScene");
            // The manifest is made wrong and the bundle is left alone. For a bundle of 100 bytes
            // the manifest now says 101, so the expected text subtracts one to get back the real
            // size.
            entry.BundleSize++;
            File.WriteAllText(manifest, ZManifestText.Format(entries));
            var path = Path.Combine(t.Package, "assets", "pack", "android", "bundle", entry.File);
            return (path, "is " + (entry.BundleSize - 1) + " bytes, manifest.dat says " + entry.BundleSize);
        },
        ["a patch script naming a missing asset"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            // The patch's scripts packed again with one more call, unpacked by the check over the package's.
            contentRoot = Path.Combine(t._root, "content");
            var lua = Path.Combine(contentRoot, "patch-sources", "1.0.1", "lua");
            CopyFolder(Path.Combine(RepositoryContent, "patch-sources", "1.0.1", "lua"), lua);
            var info = Path.Combine(lua, "content_info.lua");
            // The leading newline puts the call on a line of its own even if the file did not end
            // with one. ReadAllLines does not count an empty line after the final newline, so its
            // length below is the line number of this call.
            File.AppendAllText(info, "\nHudTextures.LoadSprite(\"patch_gone\")\n");
            var scripts = Path.Combine(t._root, "run_patch.dat");
            t.PackScripts(lua, scripts);
            var archive = Path.Combine(t.PatchData, "run_patch.a");
            DataArchiveWriter.Write(archive, [("data/run_patch.dat", scripts)]);
            // Without this the archive's digest and size would no longer match the patch list, and
            // that mismatch would be a second fault in the tree.
            RelistPatchFile(t.PatchData, "data/run_patch.a", archive);
            return (info + ":" + File.ReadAllLines(info).Length, "HudTextures.LoadSprite names asset \"patch_gone\": no bundle of the manifest holds it");
        },
        ["a patch archive that does not unpack"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var archive = Path.Combine(t.PatchData, "run_patch.a");
            var bytes = File.ReadAllBytes(archive);
            // Damages the middle of the archive and not its start, then relists it, so the digest
            // agrees and the unpacker is what meets the bad entry.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(archive, bytes);
            RelistPatchFile(t.PatchData, "data/run_patch.a", archive);
            return (archive, "the unpacker refuses an entry: entry \"data/run_patch.dat\"");
        },
        ["a corrupt script archive"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var path = Path.Combine(t.Data, "run_package.dat");
            var bytes = File.ReadAllBytes(path);
            // Changes only the first byte, which is enough for the script loader to reject the
            // format.
            bytes[0] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
            return (path, "the script loader refuses it: invalid file format");
        },
        ["a patch version that is not newer than the package"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            var items = Path.Combine(t.Cdn, "config", "1.0.0", "com.tarmel.actiondemo", "android", "config.txt");
            // Makes the offered version equal to the installed one, the edge of the rule: equal
            // does not count as newer.
            File.WriteAllText(items, File.ReadAllText(items).Replace("patch_version=1.0.1", "patch_version=1.0.0", StringComparison.Ordinal));
            return (items, "patch_version 1.0.0 is not newer than the installed 1.0.0; the game never downloads it");
        },
        ["a language without one of its tables"] = static (ContentCheckTests t, ref string contentRoot) =>
        {
            // The language group built again from its sources without the English UI texts.
            var sources = Path.Combine(t._root, "tables");
            CopyFolder(Path.Combine(RepositoryContent, "tables"), sources);
            File.Delete(Path.Combine(sources, "language", "UiTextConfig_En.json"));
            var output = Path.Combine(t._root, "tables-out");
            // Build returns null on success and an error otherwise, so this stops the case if the
            // reduced tables did not build.
            Assert.Null(ConfigTableBuilder.Build(sources, output, ConfigTableBuilder.PackageKind, [], static _ => { }));
            var path = Path.Combine(t.Data, "language_package.dat");
            // Replaces only the language group; the package's other tables stay as the build made
            // them.
            File.Copy(Path.Combine(output, "language_package.dat"), path, overwrite: true);
            return (path, "no table UiTextConfig_En (language 10 (\"En\"): the client reads UiTextConfig per language)");
        },
    };

    // Packs the scripts of folder into archive with the package settings' keys, as the build does.
    private void PackScripts(string folder, string archive)
    {
        // The keys come from the copied package, so CopyBuild must have run first. They must match
        // that package's settings, or the check could not read the new archive.
        var keys = ScriptArchivePacker.LoadKeys(Path.Combine(Package, "app_settings.json"), out _, out var error);
        Assert.True(keys != null, error);
        Assert.Null(ScriptArchivePacker.PackFolder(folder, archive, keys!, out _));
    }

    // Lists the file as it now is (digest and size) in the patch list beside it, so only its content can be wrong.
    private static void RelistPatchFile(string patchData, string name, string path)
    {
        var list = Path.Combine(patchData, "md5_patch.dat");
        var bytes = File.ReadAllBytes(path);
        // An entry is "name,md5,size". The comma in the prefix keeps a longer name that begins the
        // same from matching. Other lines keep their text and order, and a name that is not listed
        // changes nothing.
        var lines = File.ReadAllLines(list).Select(line => line.StartsWith(name + ",", StringComparison.Ordinal)
            ? name + "," + Convert.ToHexStringLower(MD5.HashData(bytes)) + "," + bytes.Length
            : line);
        File.WriteAllText(list, string.Join("\n", lines) + "\n");
    }

    private static (int ExitCode, string Output) Check(string package, string cdn, string contentRoot) =>
        BootRig.RunContentBuilder("check", "--package", package, "--cdn", cdn, "--content", contentRoot);

    /// <summary>
    /// Trims each line and drops empty ones, so the final newline adds no entry and Windows line
    /// ends do not matter.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private void CopyBuild()
    {
        CopyFolder(Path.Combine(content.Folder, "package"), Package);
        CopyFolder(Path.Combine(content.Folder, "cdn"), Cdn);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the target exists, so a folder can be copied only
            // once into the same place. Folders without files are not recreated.
            File.Copy(file, target);
        }
    }

    // Every file below root (relative name → SHA-256 of its bytes).
    private static SortedDictionary<string, string> Snapshot(string root)
    {
        // Relative names let trees under different roots compare equal, and the ordinal sort makes
        // the result independent of enumeration order. Empty folders leave no trace here.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, file)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        return files;
    }
}
