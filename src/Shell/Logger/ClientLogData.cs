using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Assets.Script.Logger;

/// <summary>
/// The envelope of one client event record. Its wire form is the JSON text of an array holding this one
/// envelope, {"headers":{"project":…,"versions":…},"body":…}, without blanks, in UTF-8, as one gzip stream.
/// </summary>
public sealed class ClientLogData
{
    private static readonly JsonWriterOptions _jsonOptions = new()
    {
        // Only what JSON itself requires is escaped; the record's own text travels as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public ClientLogData(string project, string versions, string body)
    {
        Headers = new ClientLogHeader(project, versions);
        Body = body ?? string.Empty;
    }

    /// <summary>Sent as "headers".</summary>
    public ClientLogHeader Headers { get; }

    /// <summary>The record text, sent as "body".</summary>
    public string Body { get; }

    /// <summary>The wire form's JSON text, before compression.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        WriteJson(buffer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The wire form: the JSON text compressed as one gzip stream.</summary>
    public byte[] ToGzip()
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            WriteJson(gzip);
        return buffer.ToArray();
    }

    /// <summary>The body with every "UnKnow" removed.</summary>
    public override string ToString() => Body.Replace("UnKnow", string.Empty, StringComparison.Ordinal);

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, _jsonOptions);
        writer.WriteStartArray();
        writer.WriteStartObject();
        writer.WriteStartObject("headers");
        writer.WriteString("project", Headers.Project);
        writer.WriteString("versions", Headers.Versions);
        writer.WriteEndObject();
        writer.WriteString("body", Body);
        writer.WriteEndObject();
        writer.WriteEndArray();
    }
}
