namespace ContentBuilder;

/// <summary>Builds config file groups from JSON table sources, as package or patch files.</summary>
public sealed class TablesVerb : IVerb
{
    private const string SourceOption = "--source";
    private const string OutputOption = "--out";
    private const string KindOption = "--kind";
    private const string ExcludeOption = "--exclude";

    public string Name => "tables";

    public string Summary => "build config table groups from content/tables/GROUP/*.json";

    public string Usage =>
        "usage: tables [--source DIR] [--out DIR] [--kind package|patch] [--exclude PREFIXES]\n"
        + "  --source DIR       one folder per group (language, both, fight, outer) of TABLE.json files (default: content/tables)\n"
        + "  --out DIR          where GROUP_KIND.dat is written (default: build/package/" + ConfigTableBuilder.PackageDataFolder.Replace('\\', '/') + ")\n"
        + "  --kind KIND        package (every group needed) or patch (only the groups present) (default: package)\n"
        + "  --exclude PREFIXES comma-separated table name prefixes to leave out";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [SourceOption, OutputOption, KindOption, ExcludeOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");
        var kind = parsed.Option(KindOption, ConfigTableBuilder.PackageKind);
        if (kind is not (ConfigTableBuilder.PackageKind or ConfigTableBuilder.PatchKind))
            return Program.UsageError(this, "unknown kind \"" + kind + "\"");
        var excludes = parsed.Option(ExcludeOption, string.Empty)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var source = parsed.Option(SourceOption, Path.Combine("content", "tables"));
        var output = parsed.Option(OutputOption, Path.Combine("build", "package", ConfigTableBuilder.PackageDataFolder));

        var failure = ConfigTableBuilder.Build(Path.GetFullPath(source), Path.GetFullPath(output), kind, excludes, Console.Out.WriteLine);
        return failure == null ? ExitCodes.Ok : Program.Failure(this, failure);
    }
}
