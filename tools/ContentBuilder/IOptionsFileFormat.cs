using System.Text.Json;

namespace ContentBuilder;

/// <summary>A format whose reading takes options of the inspect command line (<see cref="InspectOptions"/>).</summary>
public interface IOptionsFileFormat : IFileFormat
{
    /// <summary>As <see cref="IFileFormat.WriteJson"/>, with the parsed inspect command line.</summary>
    string? WriteJson(string path, Utf8JsonWriter json, VerbArguments options);
}
