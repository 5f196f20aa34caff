using Platform.Engine;
using Platform.IO;
using Platform.Ui;

namespace Game;

/// <summary>
/// Adds a UI package from the package folder as the content builder lays it out, "assets/ui/NAME/":
/// the description "NAME_fui" and one file per resource, named by its asset and extension. The boot
/// loads packages from bundles instead; the gallery has no bundles to load them from.
/// </summary>
internal static class UiPackageFolder
{
    public const string DescriptionSuffix = "_fui";

    public static UiPackage? Add(string name)
    {
        var root = Path.Combine(AppFacts.PackagePath, "assets", "ui");
        if (!ContainedPath.TryJoin(root, name, out var folder, out var refused))
        {
            EngineLog.Error("UI package name refused: " + name + " (" + refused + ")");
            return null;
        }
        byte[] description;
        try
        {
            description = File.ReadAllBytes(Path.Combine(folder, name + DescriptionSuffix));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UI package " + name + " not found in " + folder + ": " + e.Message);
            return null;
        }
        UiSyncResourceLoader loader = (string asset, string extension, UiResourceKind kind, out UiDestroyMethod destroyMethod) =>
        {
            destroyMethod = UiDestroyMethod.Unload;
            if (!ContainedPath.TryJoin(folder, asset + "." + extension, out var file, out var reason))
            {
                EngineLog.Error("UI resource name refused: " + asset + " (" + reason + ")");
                return null;
            }
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Not Found Resource of:" + asset);
                return null;
            }
        };
        return UiPackages.AddPackage(description, name, loader, null);
    }
}
