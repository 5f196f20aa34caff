/*
 * Drives the content builder's script archive commands on real folders: PackScriptsVerb turns a
 * folder of Lua files into an archive, ScriptArchiveFormat inspects it as JSON, and
 * ScriptArchiveStep does the packing inside a package build. The keys come from an
 * app_settings.json that WriteSettings puts on disk, and packing and inspecting must be given the
 * same one. The verbs answer with exit codes, while WriteJson and the build step return null on
 * success and a reason otherwise. The last test closes the circle by loading a built archive
 * through LuaLoader.
 */
using System.Text.Json;
using Assets.Script.AssetLoader;
using ContentBuilder;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// Shares the collection with the other engine tests so that they do not run at the same time;
/// LuaLoader.Instance is static.
/// </summary>
[Collection("Engine")]
public sealed class ScriptArchiveToolTests
{
    [Fact]
    public void PackedFolderInspectsWithItsTexts()
    {
        using var scope = new ArchiveTestScope();
        var settings = WriteSettings(scope.Root, ArchiveTestScope.BuildSettings);
        var lua = Path.Combine(scope.Root, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "ui"));
        File.WriteAllText(Path.Combine(lua, "main.lua"), "function GameStart() end");
        File.WriteAllText(Path.Combine(lua, "ui", "商店.lua"), "return '价格'");
        File.WriteAllText(Path.Combine(lua, "ui", "notes.txt"), "not a script");
        var archive = Path.Combine(scope.Root, "out", "run_package.dat");

        Assert.Equal(ExitCodes.Ok, new PackScriptsVerb().Run([lua, archive, "--settings", settings]));

        var json = Inspect(archive, settings, text: true);
        var files = json.GetProperty("files").EnumerateArray().ToArray();
        // The module name is the bare file name: the "ui" folder and the ".lua" ending are gone,
        // and notes.txt was not packed.
        Assert.Equal(["main", "商店"], files.Select(f => f.GetProperty("name").GetString()));
        Assert.Equal("function GameStart() end", files[0].GetProperty("text").GetString());
        Assert.Equal("return '价格'", files[1].GetProperty("text").GetString());
        // The size is that of the plain script, 24 bytes for "function GameStart() end", not of
        // its stored form.
        Assert.Equal(24, files[0].GetProperty("size").GetInt32());
        Assert.False(Inspect(archive, settings, text: false).GetProperty("files")[0].TryGetProperty("text", out _));
        // The key pieces never appear in the output.
        Assert.DoesNotContain("TestNameKey", json.GetRawText());
    }

    [Fact]
    public void InspectCompilesEveryScriptAndNamesEachOneThatWouldNotLoad()
    {
        using var scope = new ArchiveTestScope();
        var settings = WriteSettings(scope.Root, ArchiveTestScope.BuildSettings);
        var lua = Path.Combine(scope.Root, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "good.lua"), "return 1");
        File.WriteAllText(Path.Combine(lua, "broken.lua"), "function (");
        File.WriteAllText(Path.Combine(lua, "unfinished.lua"), "return {");
        var archive = Path.Combine(scope.Root, "out", "run_patch.dat");
        // Packing succeeds although two of the scripts do not compile; syntax is checked when the
        // archive is inspected.
        Assert.Equal(ExitCodes.Ok, new PackScriptsVerb().Run([lua, archive, "--settings", settings]));

        var options = VerbArguments.Parse(["--settings", settings], InspectOptions.ValueOptions, InspectOptions.Flags, out _)!;
        // The JSON itself is thrown away, since this test looks at the returned reason alone.
        using var json = new Utf8JsonWriter(Stream.Null);
        var reason = new ScriptArchiveFormat().WriteJson(archive, json, options);

        Assert.NotNull(reason);
        Assert.StartsWith("2 scripts the game would refuse", reason);
        Assert.Contains("broken:", reason);
        Assert.Contains("unfinished:", reason);
        Assert.DoesNotContain("good:", reason);
        // The same archive through the command line: a refused script must also show in the exit
        // code, so that a calling build can stop on it.
        Assert.Equal(ExitCodes.Failure, Program.Main(["inspect", archive, "--settings", settings]));
    }

    [Fact]
    public void PackRefusesWithoutKeysAndOnNameClashes()
    {
        using var scope = new ArchiveTestScope();
        var lua = Path.Combine(scope.Root, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "a"));
        Directory.CreateDirectory(Path.Combine(lua, "b"));
        File.WriteAllText(Path.Combine(lua, "a", "login.lua"), "a");
        var archive = Path.Combine(scope.Root, "run_package.dat");
        // A copy is changed because BuildSettings is shared by the tests.
        var partial = new Dictionary<string, string>(ArchiveTestScope.BuildSettings);
        partial.Remove(ScriptArchiveKeys.SuffixSetting);

        // The folder holds one good script, so the missing suffix is what makes this fail. The
        // next call names a settings file that does not exist.
        Assert.Equal(ExitCodes.Failure, new PackScriptsVerb().Run([lua, archive, "--settings", WriteSettings(scope.Root, partial)]));
        Assert.Equal(ExitCodes.Failure, new PackScriptsVerb().Run([lua, archive, "--settings", Path.Combine(scope.Root, "none.json")]));
        // Neither refusal may leave an archive behind, not even a partial one.
        Assert.False(File.Exists(archive));

        File.WriteAllText(Path.Combine(lua, "b", "login.lua"), "b");
        // Folders are not part of a module name, so a/login.lua and b/login.lua both become
        // "login" and the loader could not tell them apart.
        Assert.Null(ScriptArchivePacker.Collect(lua, out var error));
        Assert.Contains("module name \"login\" used twice", error);
    }

    [Fact]
    public void BuildPacksContentLuaIntoThePackageDataFolder()
    {
        using var scope = new ArchiveTestScope();
        var content = Path.Combine(scope.Root, "content");
        // The build step finds its keys in the content folder's own settings file. They equal the
        // scope's, which is why LuaLoader can open the result below.
        WriteSettings(content, ArchiveTestScope.BuildSettings);
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        File.WriteAllText(Path.Combine(content, "lua", "main.lua"), "print('hi')");
        var context = new BuildContext(content, Path.Combine(scope.Root, "build"));

        Assert.Null(new ScriptArchiveStep().Run(context));

        var built = Path.Combine(context.PackageRoot, "assets", "pack", "android", "data", "run_package.dat");
        // The game reads it from the cache data folder once it is copied there.
        Directory.CreateDirectory(scope.CacheData);
        File.Copy(built, Path.Combine(scope.CacheData, "run_package.dat"));
        // Create comes after the copy, so the archive is already in place when the loader starts.
        Assert.True(LuaLoader.Create());
        var data = LuaLoader.Instance.DecodeData("main");
        Assert.NotNull(data);
        Assert.Equal("print('hi')"u8.ToArray(), data.Span.ToArray());

        // Without keys the build step fails rather than inventing any.
        WriteSettings(content, new Dictionary<string, string>());
        Assert.Contains("script_key_project", new ScriptArchiveStep().Run(context));
    }

    /// <summary>
    /// Writes app_settings.json into the folder, replacing an earlier one, and returns its path.
    /// The JSON key "build" is taken from the parameter's name, so renaming the parameter would
    /// change the file.
    /// </summary>
    private static string WriteSettings(string folder, IReadOnlyDictionary<string, string> build)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "app_settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { version = "1.0.0", identifier = "test.tool", metadata = new { }, build }));
        return path;
    }

    /// <summary>
    /// Inspects an archive that is expected to be good: the format must recognise it and WriteJson
    /// must report no reason. With text set, the scripts' sources are part of the output.
    /// </summary>
    private static JsonElement Inspect(string archive, string settings, bool text)
    {
        var args = text ? new[] { "--settings", settings, "--text" } : ["--settings", settings];
        var options = VerbArguments.Parse(args, InspectOptions.ValueOptions, InspectOptions.Flags, out _)!;
        var format = new ScriptArchiveFormat();
        Assert.True(format.Recognises(archive));
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream is read; otherwise the
        // end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(stream))
            Assert.Null(format.WriteJson(archive, json, options));
        // Clone gives an element that does not depend on the lifetime of its JsonDocument.
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }
}
