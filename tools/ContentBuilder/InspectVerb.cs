/*
 * Finds the format that claims a file, has it render the contents as JSON into memory, and copies
 * that to standard output once the format reports success. The choice rests on the order of the
 * Formats table. Each format signals a bad file by returning a reason, which becomes a failure
 * message here. A file no format claims ends with the usage exit code instead, so callers can tell
 * an unknown kind from a broken file.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>Reads one built file back and prints it as JSON on standard output.</summary>
public sealed class InspectVerb : IVerb
{
    /// <summary>The formats inspect knows; the first that recognises a file reads it.</summary>
    public static readonly IFileFormat[] Formats =
    [
        new AppSettingsFormat(),
        new ConfigTableFormat(),
        new ScriptArchiveFormat(),
        new DataArchiveFormat(),
        new BundleFileFormat(),
        new ManifestFormat(),
        new StartupDataFormat(),
        new ConfigItemsFormat(),
        new VersionFileFormat(),
        new PatchListFormat(),
    ];

    public string Name => "inspect";

    public string Summary => "print a built file as JSON";

    public string Usage =>
        "usage: inspect FILE\n"
        + "  prints FILE's contents as JSON; exits 2 when FILE is of no known format\n"
        + InspectOptions.Usage;

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, InspectOptions.ValueOptions, InspectOptions.Flags, out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 1)
            return Program.UsageError(this, parsed.Positionals.Count == 0 ? "FILE is missing" : "give exactly one FILE");

        var path = parsed.Positionals[0];
        if (!File.Exists(path))
            return Program.Failure(this, "file not found: " + path);
        var format = Find(path);
        if (format == null)
        {
            Console.Error.WriteLine("error: inspect: " + path + " is of no known format; known: " + KnownFormats());
            return ExitCodes.Usage;
        }

        // Formats write as they read and may fail midway. Buffering keeps a half-written document
        // off standard output.
        using var buffer = new MemoryStream();
        string? failure;
        // The writer must be disposed before the buffer is copied: disposal flushes what it still
        // holds, and without that the end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // People read this output: keep non-ASCII text as it is rather than as \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            // Only formats that take options see the parsed command line; for the others
            // --settings and --text are accepted and have no effect.
            failure = format is IOptionsFileFormat withOptions ? withOptions.WriteJson(path, json, parsed) : format.WriteJson(path, json);
        }
        if (failure != null)
            return Program.Failure(this, path + " is not a valid " + format.Name + " file: " + failure);

        using var stdout = Console.OpenStandardOutput();
        buffer.WriteTo(stdout);
        stdout.WriteByte((byte)'\n');
        return ExitCodes.Ok;
    }

    private static IFileFormat? Find(string path)
    {
        // Order decides: a file that begins with the data archive's magic is claimed by
        // DataArchiveFormat before the formats after it are asked, whatever its name.
        foreach (var format in Formats)
        {
            if (format.Recognises(path))
                return format;
        }
        return null;
    }

    private static string KnownFormats() => string.Join(", ", Formats.Select(f => f.Name));
}
