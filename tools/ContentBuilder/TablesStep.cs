namespace ContentBuilder;

/// <summary>Builds "content/tables/GROUP/*.json" into the package's config files "GROUP_package.dat".</summary>
public sealed class TablesStep : IBuildStep
{
    public string Name => "tables";

    public string? Run(BuildContext context) =>
        ConfigTableBuilder.Build(Path.Combine(context.ContentRoot, "tables"),
            Path.Combine(context.PackageRoot, ConfigTableBuilder.PackageDataFolder),
            ConfigTableBuilder.PackageKind, [], context.Report);
}
