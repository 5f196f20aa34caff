using System.Text;
using Assets.Script.Start;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Writes the package's startup data ("startup.dat" in the package data folder) from the content's
/// "startup.json", a startup data object, after checking that the client can use it.
/// </summary>
public sealed class StartupDataStep : IBuildStep
{
    public const string SourceName = "startup.json";

    public string Name => "startup data";

    public string? Run(BuildContext context)
    {
        var source = Path.Combine(context.ContentRoot, SourceName);
        var target = Path.Combine(ContentVersionsStep.PackagePatchRoot(context), "data", StartupData.FileName);
        if (!File.Exists(source))
        {
            File.Delete(target);
            context.Report("skipped " + StartupData.FileName + ": no " + SourceName + " in " + context.ContentRoot);
            return null;
        }
        var data = StartupData.Parse(File.ReadAllText(source), out var error);
        if (data == null)
            return source + ": " + error;
        error = StartupVerb.Validate(data);
        if (error != null)
            return source + ": " + error;
        AtomicFile.WriteAllBytes(target, Encoding.UTF8.GetBytes(data.ToJson()));
        context.Report("wrote " + target);
        return null;
    }
}
