namespace ContentBuilder;

/// <summary>Builds the demo content into the package folder and the content network's tree.</summary>
public sealed class BuildVerb : IVerb
{
    private const string ContentOption = "--content";
    private const string OutputOption = "--out";

    /// <summary>The build's steps, in the order they run; the first failure stops the build.</summary>
    public static readonly IBuildStep[] Steps =
    [
        new AppSettingsStep(),
        new TablesStep(),
        new ScriptArchiveStep(),
        new StartupDataStep(),
        new ContentVersionsStep(),
        new ConfigItemsStep(),
        new UiPackagesStep(),
        new BundlesStep(),
    ];

    public string Name => "build";

    public string Summary => "build the demo content from content/ into build/package and build/cdn";

    public string Usage =>
        "usage: build [--content DIR] [--out DIR]\n"
        + "  --content DIR  the content sources (default: content)\n"
        + "  --out DIR      the output root; writes DIR/package and DIR/cdn (default: build)";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [ContentOption, OutputOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");

        var context = new BuildContext(parsed.Option(ContentOption, "content"), parsed.Option(OutputOption, "build"));
        if (!Directory.Exists(context.ContentRoot))
            return Program.Failure(this, "content folder not found: " + context.ContentRoot);

        Directory.CreateDirectory(context.PackageRoot);
        Directory.CreateDirectory(context.CdnRoot);
        foreach (var step in Steps)
        {
            var failure = step.Run(context);
            if (failure != null)
                return Program.Failure(this, step.Name + ": " + failure);
        }
        context.Report("built " + context.PackageRoot + " and " + context.CdnRoot);
        return ExitCodes.Ok;
    }
}
