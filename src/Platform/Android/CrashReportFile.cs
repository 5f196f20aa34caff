using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Engine;
using Platform.IO;

namespace Platform.Android;

/// <summary>
/// The desktop crash reporter: each report the crash SDK receives becomes one JSON line
/// {"time": local time with offset, "method": SDK method, "report": the report object, or its text when
/// it is not valid JSON} appended to "crash_reports.jsonl" in the configured log folder. Lines are written
/// whole under one lock, from any thread. Before a folder is configured, reports are only logged.
/// The report's "gameKey" value is a key from the package settings and is replaced by "***".
/// </summary>
internal static class CrashReportFile
{
    public const string FileName = "crash_reports.jsonl";

    private static readonly string[] RedactedKeys = ["gameKey"];
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly object _writeLock = new();
    private static string? _path;

    /// <summary>The file reports go to, or null before configuration.</summary>
    public static string? FilePath { get { lock (_writeLock) return _path; } }

    public static void Configure(string? logFolder)
    {
        string? path = null;
        if (!string.IsNullOrEmpty(logFolder))
        {
            var folder = Path.GetFullPath(logFolder);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        lock (_writeLock)
            _path = path;
    }

    /// <summary>Appends one report line; IO failures surface as exceptions for the caller to report.</summary>
    public static void Append(string method, string report)
    {
        var line = BuildLine(method, report, DateTimeOffset.Now);
        lock (_writeLock)
        {
            if (_path == null)
            {
                // The report may carry account facts: the console only learns that one arrived.
                EngineLog.Info("CrashSdk " + method + " received a report of " + report.Length + " characters (no crash log folder)");
                return;
            }
            using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
        }
    }

    internal static byte[] BuildLine(string method, string report, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("method", method);
            writer.WritePropertyName("report");
            WriteReport(writer, report);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteReport(Utf8JsonWriter writer, string report)
    {
        var document = JsonText.Parse(report, default, out _);
        if (document == null)
        {
            writer.WriteStringValue(report);
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                root.WriteTo(writer);
                return;
            }
            writer.WriteStartObject();
            foreach (var member in root.EnumerateObject())
            {
                if (Array.IndexOf(RedactedKeys, member.Name) >= 0)
                    writer.WriteString(member.Name, "***");
                else
                    member.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
    }
}
