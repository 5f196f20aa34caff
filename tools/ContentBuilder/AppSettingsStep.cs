using Platform.Engine;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Copies the package settings file from the content folder into the package, after checking that the
/// executable will accept it. A content folder without one builds a package without one (a settings file
/// left there by an earlier build is removed, so the package never carries settings the content dropped).
/// </summary>
public sealed class AppSettingsStep : IBuildStep
{
    public string Name => "app settings";

    public string? Run(BuildContext context)
    {
        var source = Path.Combine(context.ContentRoot, AppSettings.FileName);
        var target = Path.Combine(context.PackageRoot, AppSettings.FileName);
        if (!File.Exists(source))
        {
            File.Delete(target);
            context.Report("skipped " + AppSettings.FileName + ": none in " + context.ContentRoot);
            return null;
        }
        var bytes = File.ReadAllBytes(source);
        if (AppSettings.Parse(bytes, out var error) == null)
            return source + ": " + error;
        AtomicFile.WriteAllBytes(target, bytes);
        context.Report("wrote " + target);
        return null;
    }
}
