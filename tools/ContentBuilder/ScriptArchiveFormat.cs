using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Assets.Script.AssetLoader;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// An encoded script archive ("run_package.dat", "run_patch.dat", "run0.dat" to "run19.dat"), read with the
/// key pieces of a settings file exactly as the game reads it: header, key sizes (never key bytes), the
/// number of codec dictionaries, and each script's name, offset, size and crc, sorted by name; with
/// "--text" also each script's decoded content.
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
            var withText = options.Flag(InspectOptions.TextFlag);
            var fileData = new ZFileData();
            var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

            json.WriteStartObject();
            json.WriteNumber("fileCount", archive.Header.FileCount);
            json.WriteNumber("infoOffset", archive.Header.InfoOffset);
            json.WriteStartArray("keySizes");
            foreach (var key in archive.KeyTab.Keys)
                json.WriteNumberValue(key.Key.Length);
            json.WriteEndArray();
            json.WriteNumber("dictionaryCount", archive.CodecDicTab.CodeDic.Length);
            json.WriteStartArray("files");
            foreach (var name in archive.FileInfoTab.FileInfos.Keys.Order(StringComparer.Ordinal))
            {
                var info = archive.FileInfoTab.FileInfos[name];
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("offset", info.DataOffset);
                json.WriteNumber("size", info.DataEncodeSize);
                json.WriteString("crc", info.Crc.ToString("x8", CultureInfo.InvariantCulture));
                if (withText)
                {
                    if (!archive.DecodeData(name, fileData))
                        return name + ": " + archive.FailureReason;
                    json.WriteString("text", text.GetString(fileData.Data, 0, fileData.Size));
                }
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

    [GeneratedRegex(@"^run(_package|_patch|1?[0-9])\.dat$", RegexOptions.CultureInvariant)]
    private static partial Regex ArchiveName();
}
