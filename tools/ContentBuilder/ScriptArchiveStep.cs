using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// Packs content/lua into the package's script archive, assets/pack/android/data/run_package.dat (the
/// package data folder), with the key pieces of the content's settings file. Without a lua folder no
/// archive is built and a stale one is removed; with one but without keys the build fails.
/// </summary>
public sealed class ScriptArchiveStep : IBuildStep
{
    public const string SourceFolder = "lua";

    public string Name => "script archive";

    /// <summary>The package data folder below a package root, as the package address of the data path maps it.</summary>
    public static string PackageDataFolder(string packageRoot) =>
        Path.Combine(packageRoot, "assets", "pack", ZBundlePath.Platform, "data");

    public string? Run(BuildContext context)
    {
        var source = Path.Combine(context.ContentRoot, SourceFolder);
        var target = Path.Combine(PackageDataFolder(context.PackageRoot), LuaLoader.PackageFileName);
        if (!Directory.Exists(source))
        {
            File.Delete(target);
            context.Report("skipped " + LuaLoader.PackageFileName + ": no " + SourceFolder + " folder in " + context.ContentRoot);
            return null;
        }
        var keys = ScriptArchivePacker.LoadKeys(Path.Combine(context.ContentRoot, AppSettings.FileName), out _, out var error);
        if (keys == null)
            return error;
        var failure = ScriptArchivePacker.PackFolder(source, target, keys, out var count);
        if (failure != null)
            return failure;
        context.Report("wrote " + target + " (scripts: " + count + ")");
        return null;
    }
}
