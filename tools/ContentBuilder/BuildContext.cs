namespace ContentBuilder;

/// <summary>The folders one build reads and writes, all absolute.</summary>
public sealed class BuildContext
{
    public BuildContext(string contentRoot, string outputRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
        PackageRoot = Path.Combine(OutputRoot, "package");
        CdnRoot = Path.Combine(OutputRoot, "cdn");
    }

    /// <summary>The demo game's sources.</summary>
    public string ContentRoot { get; }

    public string OutputRoot { get; }

    /// <summary>The application's packaged files, as the executable's --package option takes them.</summary>
    public string PackageRoot { get; }

    /// <summary>The tree the content network serves.</summary>
    public string CdnRoot { get; }

    public const string ContentOption = "--content";
    public const string OutputOption = "--out";
    public const string OptionsUsage =
        "  --content DIR  the content sources (default: content)\n"
        + "  --out DIR      the output root; writes DIR/package and DIR/cdn (default: build)";

    /// <summary>
    /// The folders of a verb that takes only "--content" and "--out"; null with the verb's exit code when the
    /// arguments are not understood or the content folder is missing (the reason is printed).
    /// </summary>
    public static BuildContext? FromArguments(IVerb verb, IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        var parsed = VerbArguments.Parse(args, [ContentOption, OutputOption], [], out var error);
        if (parsed == null)
        {
            exitCode = Program.UsageError(verb, error!);
            return null;
        }
        if (parsed.Positionals.Count != 0)
        {
            exitCode = Program.UsageError(verb, "unexpected argument \"" + parsed.Positionals[0] + "\"");
            return null;
        }
        var context = new BuildContext(parsed.Option(ContentOption, "content"), parsed.Option(OutputOption, "build"));
        if (!Directory.Exists(context.ContentRoot))
        {
            exitCode = Program.Failure(verb, "content folder not found: " + context.ContentRoot);
            return null;
        }
        return context;
    }

    /// <summary>Writes one line of the build's report to standard output.</summary>
    public void Report(string line) => Console.Out.WriteLine(line);
}
