using Platform.IO;
using Platform.Ui;

namespace ContentBuilder;

/// <summary>
/// Compiles every UI package source folder "content/ui/NAME" into the package folder
/// "assets/ui/NAME/": the description as "NAME_fui" (the package's text asset) and each resource file
/// as its asset name and extension. Files an earlier build left there that this build did not write
/// are removed, so a dropped resource does not linger. A content folder without "ui" builds none.
/// </summary>
public sealed class UiPackagesStep : IBuildStep
{
    public const string SourceFolder = "ui";

    /// <summary>The package folder's UI root, below the package root.</summary>
    public static readonly string OutputFolder = Path.Combine("assets", "ui");

    /// <summary>Ends the description's asset name: a package NAME ships as NAME + this.</summary>
    public const string DescriptionSuffix = "_fui";

    public string Name => "ui packages";

    public string? Run(BuildContext context)
    {
        var sources = Path.Combine(context.ContentRoot, SourceFolder);
        if (!Directory.Exists(sources))
        {
            context.Report("skipped UI packages: no " + sources);
            return null;
        }
        var outputRoot = Path.Combine(context.PackageRoot, OutputFolder);
        foreach (var folder in Directory.GetDirectories(sources).Order(StringComparer.Ordinal))
        {
            if (!File.Exists(Path.Combine(folder, UiPackageCompiler.SourceFileName)))
                continue;
            var failure = Build(folder, outputRoot, context);
            if (failure != null)
                return failure;
        }
        return null;
    }

    private static string? Build(string sourceFolder, string outputRoot, BuildContext context)
    {
        if (!UiPackageCompiler.TryCompile(sourceFolder, out var compiled, out var reason))
            return sourceFolder + ": " + reason;
        if (!ContainedPath.TryJoin(outputRoot, compiled.Name, out var target, out var refused))
            return sourceFolder + ": package name \"" + compiled.Name + "\" is refused (" + refused + ")";

        var written = new HashSet<string>(StringComparer.Ordinal);
        var description = Path.Combine(target, compiled.Name + DescriptionSuffix);
        AtomicFile.WriteAllBytes(description, compiled.Description);
        written.Add(Path.GetFullPath(description));
        foreach (var resource in compiled.Resources)
        {
            var fileName = resource.Asset + "." + resource.Extension;
            if (!ContainedPath.TryJoin(target, fileName, out var file, out refused) || Path.GetDirectoryName(file) != Path.GetFullPath(target))
                return sourceFolder + ": resource asset \"" + fileName + "\" is refused (" + (refused ?? "it names a folder") + ")";
            if (!written.Add(Path.GetFullPath(file)))
                return sourceFolder + ": two resources ship as \"" + fileName + "\"";
            AtomicFile.WriteAllBytes(file, File.ReadAllBytes(resource.SourcePath));
        }
        foreach (var stale in Directory.GetFiles(target))
        {
            if (!written.Contains(Path.GetFullPath(stale)))
                File.Delete(stale);
        }
        context.Report("wrote UI package " + compiled.Name + " into " + target + " (" + compiled.Resources.Count + " resources)");
        return null;
    }
}
