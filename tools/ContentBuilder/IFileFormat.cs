using System.Text.Json;

namespace ContentBuilder;

/// <summary>A built format that the inspect verb can read back; formats are listed in <see cref="InspectVerb.Formats"/>.</summary>
public interface IFileFormat
{
    /// <summary>The format's name as inspect reports it.</summary>
    string Name { get; }

    /// <summary>True when the file at <paramref name="path"/> is of this format (by name, or by a look at its first bytes).</summary>
    bool Recognises(string path);

    /// <summary>
    /// Writes the file's contents as one JSON value; returns null on success or the reason the file is
    /// not a valid file of this format (nothing useful has then been written).
    /// </summary>
    string? WriteJson(string path, Utf8JsonWriter json);
}
