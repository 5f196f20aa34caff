using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Assets.Script.AssetLoader;
using Platform.Engine;
using Platform.Lua;

namespace ContentBuilder;

/// <summary>
/// An encoded script archive ("run_package.dat", "run_patch.dat", "run0.dat" to "run19.dat"), read with the
/// key pieces of a settings file exactly as the game reads it: header, key sizes (never key bytes), the
/// number of codec dictionaries, and each script's name, offset, size and crc, sorted by name; with
/// "--text" also each script's decoded content. Every script is decoded and compiled (not run) as the
/// game's module loader would; an archive with scripts the game would refuse is reported with each of them.
/// </summary>
public sealed partial class ScriptArchiveFormat : IOptionsFileFormat
{
    public string Name => "script archive";

    public bool Recognises(string path) => ArchiveName().IsMatch(Path.GetFileName(path));

    public string? WriteJson(string path, Utf8JsonWriter json) =>
        WriteJson(path, json, VerbArguments.Parse([], InspectOptions.ValueOptions, InspectOptions.Flags, out _)!);

    public string? WriteJson(string path, Utf8JsonWriter json, VerbArguments options)
    {
        var keys = ScriptArchivePacker.LoadKeys(
            options.Option(InspectOptions.SettingsOption, InspectOptions.DefaultSettings), out var settings, out var error);
        if (keys == null)
            return error;

        // The reader takes its keys from the package settings, as in the game; put the tool's own back after.
        var previous = AppFacts.Settings;
        AppFacts.UseSettings(settings!);
        try
        {
            using var archive = new LuaCompressFile(path, null);
            if (!archive.Decode())
                return archive.FailureReason;
            var names = archive.FileInfoTab.FileInfos.Keys.Order(StringComparer.Ordinal).ToArray();
            var texts = CheckScripts(archive, names, out var problems);
            if (problems.Count > 0)
                return problems.Count + (problems.Count == 1 ? " script" : " scripts") + " the game would refuse: " + string.Join("; ", problems);
            var withText = options.Flag(InspectOptions.TextFlag);

            json.WriteStartObject();
            json.WriteNumber("fileCount", archive.Header.FileCount);
            json.WriteNumber("infoOffset", archive.Header.InfoOffset);
            json.WriteStartArray("keySizes");
            foreach (var key in archive.KeyTab.Keys)
                json.WriteNumberValue(key.Key.Length);
            json.WriteEndArray();
            json.WriteNumber("dictionaryCount", archive.CodecDicTab.CodeDic.Length);
            json.WriteStartArray("files");
            for (var i = 0; i < names.Length; i++)
            {
                var info = archive.FileInfoTab.FileInfos[names[i]];
                json.WriteStartObject();
                json.WriteString("name", names[i]);
                json.WriteNumber("offset", info.DataOffset);
                json.WriteNumber("size", info.DataEncodeSize);
                json.WriteString("crc", info.Crc.ToString("x8", CultureInfo.InvariantCulture));
                if (withText)
                    json.WriteString("text", texts[i]);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            return null;
        }
        finally
        {
            AppFacts.UseSettings(previous);
        }
    }

    // Decodes every script and compiles it as the module loader would (without running it); every script
    // that fails either goes to problems. Returns the scripts' texts in the order of names.
    internal static string[] CheckScripts(LuaCompressFile archive, string[] names, out List<string> problems)
    {
        problems = new List<string>();
        var texts = new string[names.Length];
        var fileData = new ZFileData();
        var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
        using var lua = new LuaState();
        for (var i = 0; i < names.Length; i++)
        {
            if (!archive.DecodeData(names[i], fileData))
            {
                problems.Add(names[i] + ": " + archive.FailureReason);
                texts[i] = string.Empty;
                continue;
            }
            var script = fileData.Data.AsSpan(0, fileData.Size);
            texts[i] = text.GetString(script);
            var error = lua.TryCompile(script, "@" + names[i]);
            if (error != null)
                problems.Add(names[i] + ": " + error);
        }
        return texts;
    }

    [GeneratedRegex(@"^run(_package|_patch|1?[0-9])\.dat$", RegexOptions.CultureInvariant)]
    private static partial Regex ArchiveName();
}
