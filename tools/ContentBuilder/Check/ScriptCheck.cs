/*
 * Merges the device's Lua archives into one map from module name to text, then checks the names
 * the surviving scripts pass to known calls. Run fills the map through ReadArchive in the order of
 * ArchiveNames, so a later archive overwrites a module of an earlier one. Once the map is
 * complete, it looks for the entry script and hands each text to ScriptNames.Find, whose results
 * CheckName tests against the asset index or the table set. Problems are placed in a source file
 * when one has the same bytes as the script, otherwise in the archive.
 */
using System.Text;
using Assets.Script.AssetLoader;
using Platform.Assets;
using Platform.Engine;

namespace ContentBuilder;

/// <summary>
/// The device's script archives, opened in the script loader's order with the package settings' keys:
/// every archive opens, every script decodes and compiles, the entry script is there, and in the scripts
/// the game ends up running (a later archive's module over an earlier one's) every name given to a known
/// call as text is one the content has. Names computed at run time are counted, not judged.
/// </summary>
public static class ScriptCheck
{
    public const string EntryModule = "main";

    public static void Run(CheckedTree tree, CheckedVersions versions, DeviceData device, TableSet tables, AssetIndex assets, CheckReport report)
    {
        if (versions.Settings == null)
            return;
        var modules = new Dictionary<string, (string Archive, string Text)>(StringComparer.Ordinal);
        // The settings are shared static state, so the former ones are kept and put back in the
        // finally block, which also covers the early return and exceptions.
        var previous = AppFacts.Settings;
        AppFacts.UseSettings(versions.Settings);
        try
        {
            foreach (var name in ArchiveNames())
            {
                var path = device.Find(name);
                if (path == null)
                    continue;
                // Only the package archive ends the whole check when it does not open. Another one
                // is reported and adds no modules, so those of earlier archives stay in force.
                if (!ReadArchive(path, modules, report) && name == LuaLoader.PackageFileName)
                    return;
            }
        }
        finally
        {
            AppFacts.UseSettings(previous);
        }
        // Tested on the merged map, so a patch archive can supply the entry script even when the
        // package archive is absent.
        if (!modules.ContainsKey(EntryModule))
        {
            report.Add(CheckedTree.Display(device.Find(LuaLoader.PackageFileName) ?? Path.Combine(tree.PackageDataFolder, LuaLoader.PackageFileName)),
                "no script \"" + EntryModule + "\": the Lua host starts with it");
        }
        var sources = SourceFiles(tree.ContentRoot);
        foreach (var (module, (archive, text)) in modules.OrderBy(static pair => pair.Key, StringComparer.Ordinal))
        {
            var where = SourceOf(module, text, sources) ?? CheckedTree.Display(archive) + " (" + module + ")";
            foreach (var name in ScriptNames.Find(text))
                CheckName(name, where, tables, assets, report);
        }
    }

    /// <summary>The archives the script loader opens, in its order: a later one's modules replace an earlier one's.</summary>
    public static IEnumerable<string> ArchiveNames()
    {
        yield return LuaLoader.PackageFileName;
        yield return LuaLoader.PatchFileName;
        for (var i = 0; i < LuaLoader.NumberedArchiveCount; i++)
            yield return "run" + i + ".dat";
    }

    /// <summary>
    /// False only when the archive itself cannot be decoded; problems of single scripts are
    /// reported and still give true.
    /// </summary>
    private static bool ReadArchive(string path, Dictionary<string, (string, string)> modules, CheckReport report)
    {
        report.CountFile();
        var display = CheckedTree.Display(path);
        using var archive = new LuaCompressFile(path, null);
        if (!archive.Decode())
        {
            report.Add(display, "the script loader refuses it: " + archive.FailureReason);
            return false;
        }
        // The texts are matched by position, so this order must stay unchanged until the loop
        // below pairs names[i] with texts[i].
        var names = archive.FileInfoTab.FileInfos.Keys.Order(StringComparer.Ordinal).ToArray();
        var texts = ScriptArchiveFormat.CheckScripts(archive, names, out var problems);
        foreach (var problem in problems)
            report.Add(display, "script " + problem);
        for (var i = 0; i < names.Length; i++)
            modules[names[i]] = (path, texts[i]);
        return true;
    }

    private static void CheckName(ScriptName name, string where, TableSet tables, AssetIndex assets, CheckReport report)
    {
        if (name.Name == null)
        {
            report.CountComputedName();
            return;
        }
        report.CountCheckedName();
        var what = name.Callee + " names ";
        string? problem;
        switch (name.Call.Kind)
        {
            case ScriptNameKind.Asset:
                // The call's own kinds apply unless a kind argument was read as text. One that is
                // absent, nil or computed leaves KindName null, so LoadAsset, which has no kinds
                // of its own, then accepts any.
                IReadOnlyCollection<AssetKind>? kinds = name.Call.Kinds;
                if (name.KindName != null)
                {
                    if (!AssetKinds.TryParse(name.KindName, out var kind))
                    {
                        report.Add(where + ":" + name.Line, what + "the asset type \"" + name.KindName + "\", which the loader does not know");
                        return;
                    }
                    // A type name the loader knows can still parse to no kind, which lifts the
                    // restriction.
                    kinds = kind == null ? null : [kind.Value];
                }
                what += "asset";
                problem = assets.CheckAsset(name.Name, kinds);
                break;
            case ScriptNameKind.Bundle:
                what += "bundle";
                problem = assets.HasBundle(name.Name) ? null : "no entry of the manifest is named so";
                break;
            case ScriptNameKind.Group:
                what += "group";
                problem = assets.HasGroup(name.Name) ? null : "no bundle of the manifest is in it";
                break;
            case ScriptNameKind.Scene:
                what += "scene";
                problem = assets.CheckScene(name.Name);
                break;
            case ScriptNameKind.UiPackage:
                what += "UI package";
                // A UI package is looked up through its description, a text asset named after the
                // package plus a suffix, so the message below gives that asset's name too.
                problem = assets.CheckAsset(name.Name + UiPackagesStep.DescriptionSuffix, [AssetKind.Text]);
                if (problem != null)
                    problem = "its description \"" + name.Name + UiPackagesStep.DescriptionSuffix + "\": " + problem;
                break;
            case ScriptNameKind.UiComponent:
                what += "component";
                // A computed or unknown package gives no problem here. AddRootView("hud", "Main")
                // yields two names, and a missing "hud" is reported for the first of them.
                problem = name.Package == null || assets.UiPackage(name.Package) is not { } package || package.FindComponent(name.Name) != null
                    ? null
                    : "UI package \"" + name.Package + "\" has no component of that name";
                break;
            // Takes ConfigTable, the one kind without its own case; a kind added to the enum would
            // be checked as a table until it gets one.
            default:
                what += "config table";
                problem = tables.Has(name.Name) ? null : "no config file of the device holds it";
                break;
        }
        if (problem != null)
            report.Add(where + ":" + name.Line, what + " \"" + name.Name + "\": " + problem);
    }

    // Every script source below the content folder by module name, to name the file a problem is in.
    private static Dictionary<string, List<string>> SourceFiles(string contentRoot)
    {
        var sources = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!Directory.Exists(contentRoot))
            return sources;
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*.lua", SearchOption.AllDirectories))
        {
            var module = Path.GetFileNameWithoutExtension(file);
            // Files in different folders can share a name, so a module maps to a list and SourceOf
            // picks by content.
            if (!sources.TryGetValue(module, out var files))
                sources[module] = files = [];
            files.Add(file);
        }
        return sources;
    }

    // The source file whose text is the script's, or null when the content folder has none.
    private static string? SourceOf(string module, string text, Dictionary<string, List<string>> sources)
    {
        if (!sources.TryGetValue(module, out var files))
            return null;
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            // Whole files are compared, so the reported line numbers fit the file named. One that
            // differs even in its line ends is no match, and among identical files the first by
            // path is taken.
            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
                return CheckedTree.Display(file);
        }
        return null;
    }
}
