using System.Text;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Engine;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// Writes the configuration items the configuration servers serve, from the content's "config.txt", to
/// build/cdn/config/VERSION/IDENTIFIER/android/config.txt (the local servers serve that folder as the
/// configuration server's root): VERSION is the startup data's Version and IDENTIFIER the application
/// identifier, the levels of the address the client asks for. Without its own "patch_version" line the
/// text gets one naming the newest content version.
/// </summary>
public sealed class ConfigItemsStep : IBuildStep
{
    public const string FolderName = "config";

    public string Name => "configuration items";

    /// <summary>Where the configuration servers' files are built.</summary>
    public static string ConfigRoot(BuildContext context) => Path.Combine(context.CdnRoot, FolderName);

    /// <summary>The file a configuration server answers for one startup data version and application identifier.</summary>
    public static string ItemFile(string configRoot, string version, string identifier) =>
        Path.Combine(configRoot, version, identifier, PatchTree.Platform, StartupConfig.RemoteConfigFileName);

    public string? Run(BuildContext context)
    {
        var source = Path.Combine(context.ContentRoot, StartupConfig.RemoteConfigFileName);
        if (!File.Exists(source))
        {
            context.Report("skipped " + StartupConfig.RemoteConfigFileName + ": none in " + context.ContentRoot);
            return null;
        }
        var startupSource = Path.Combine(context.ContentRoot, StartupDataStep.SourceName);
        if (!File.Exists(startupSource))
            return "needs " + StartupDataStep.SourceName + " for the servers' version level";
        var startup = StartupData.Parse(File.ReadAllText(startupSource), out var error);
        if (startup == null)
            return startupSource + ": " + error;
        var identifier = ReadIdentifier(context, out error);
        if (identifier == null)
            return error;
        foreach (var level in (ReadOnlySpan<string?>)[startup.Version, identifier])
        {
            var reason = ContentTree.CheckAddressLevel(level);
            if (reason != null)
                return "\"" + level + "\" cannot be one level of the configuration servers' paths: " + reason;
        }

        var text = File.ReadAllText(source);
        var items = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        StartupConfig.ParseConfigItems(text, items, log: false);
        var versions = ContentVersions.Load(context.ContentRoot, out error);
        if (error != null)
            return error;
        var assignments = new List<string>();
        if (versions != null && !items.ContainsKey(PatchDownloader.PatchVersionItemKey))
            assignments.Add(PatchDownloader.PatchVersionItemKey + "=" + versions.Latest);
        var composed = ConfigItemsText.Compose(text, assignments, out error);
        if (composed == null)
            return source + ": " + error;
        var target = ItemFile(ConfigRoot(context), startup.Version!, identifier);
        AtomicFile.WriteAllBytes(target, Encoding.UTF8.GetBytes(composed));
        context.Report("wrote " + target);
        return null;
    }

    private static string? ReadIdentifier(BuildContext context, out string? error)
    {
        error = null;
        var path = Path.Combine(context.ContentRoot, AppSettings.FileName);
        if (!File.Exists(path))
            return AppSettings.DefaultIdentifier;
        var settings = AppSettings.Parse(File.ReadAllBytes(path), out error);
        if (settings == null)
        {
            error = path + ": " + error;
            return null;
        }
        return settings.Identifier;
    }
}
