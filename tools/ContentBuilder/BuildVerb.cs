namespace ContentBuilder;

/// <summary>Builds the demo content into the package folder and the content network's tree.</summary>
public sealed class BuildVerb : IVerb
{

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
        "usage: build [--content DIR] [--out DIR]\n" + BuildContext.OptionsUsage;

    public int Run(IReadOnlyList<string> args)
    {
        var context = BuildContext.FromArguments(this, args, out var exitCode);
        if (context == null)
            return exitCode;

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
