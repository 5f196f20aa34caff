/*
 * Turns a command line into one item text: the arguments are parsed, ConfigItemsText.Compose
 * merges the optional source text with the KEY=VALUE positionals, and the output is written only
 * once a text has been composed.
 */
using System.Text;
using Platform.IO;

namespace ContentBuilder;

/// <summary>Writes configuration items ("config.txt") from a source text and key=value arguments.</summary>
public sealed class ConfigVerb : IVerb
{
    private const string OutOption = "--out";
    private const string SourceOption = "--source";

    public string Name => "config";

    public string Summary => "write configuration items (config.txt)";

    public string Usage =>
        "usage: config --out FILE [--source FILE] [KEY=VALUE ...]\n"
        + "  --out FILE     the item text to write\n"
        + "  --source FILE  item text to start from; a KEY given as an argument replaces all its lines\n"
        + "  KEY=VALUE      one item line each; a KEY given twice becomes a list (for example two cdn=...)";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [OutOption, SourceOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        // An absent option falls back to the empty string, so a missing --out and an empty one end
        // in the same usage error.
        var output = parsed.Option(OutOption, string.Empty);
        if (output.Length == 0)
            return Program.UsageError(this, "--out is missing");
        var source = parsed.Option(SourceOption, string.Empty);
        // Without --source, Compose gets null and the items come from the positionals alone.
        var text = ConfigItemsText.Compose(source.Length > 0 ? File.ReadAllText(source) : null, parsed.Positionals, out error);
        if (text == null)
            return Program.Failure(this, error!);
        AtomicFile.WriteAllBytes(output, Encoding.UTF8.GetBytes(text));
        Console.Out.WriteLine("wrote " + output);
        return ExitCodes.Ok;
    }
}
