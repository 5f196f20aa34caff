using System.Text.Json;
using Assets.Script.Patch;

namespace ContentBuilder;

/// <summary>A data version file ("version.txt"): its text and the three numbers the client reads from it.</summary>
public sealed class VersionFileFormat : IFileFormat
{
    /// <summary>A version file is a few bytes; anything larger is no version file.</summary>
    private const int MaxBytes = 4096;

    public string Name => "data version";

    public bool Recognises(string path) =>
        string.Equals(Path.GetFileName(path), VersionManager.VersionFileName, StringComparison.Ordinal);

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        if (new FileInfo(path).Length > MaxBytes)
            return "larger than " + MaxBytes + " bytes";
        var text = File.ReadAllText(path);
        var version = new ResVersion(text);
        json.WriteStartObject();
        json.WriteString("text", text);
        json.WriteBoolean("valid", version.IsValid);
        json.WriteNumber("package", version.PackageVersion);
        json.WriteNumber("major", version.MajorVersion);
        json.WriteNumber("minor", version.MinorVersion);
        json.WriteEndObject();
        return null;
    }
}
