using System.Text.Json;
using Platform.IO;

namespace ContentBuilder;

/// <summary>
/// The demo's content versions: "content/versions/versions.json" names the version the package holds and
/// the patch versions the content network serves, each a folder "content/versions/VERSION" whose files are
/// named as on the device (data/..., bundle/...).
/// </summary>
/// <remarks>
/// <code>
/// { "package": "1.0.0", "patches": [ "1.0.1" ] }
/// </code>
/// Every patch is built against the package version; the last one is the one the configuration items
/// name as "patch_version".
/// </remarks>
public sealed class ContentVersions
{
    public const string FolderName = "versions";
    public const string FileName = "versions.json";

    private ContentVersions(string folder, string package, IReadOnlyList<string> patches)
    {
        Folder = folder;
        Package = package;
        Patches = patches;
    }

    public string Folder { get; }

    /// <summary>The version the package holds.</summary>
    public string Package { get; }

    /// <summary>Newer versions, each built as a patch against <see cref="Package"/>.</summary>
    public IReadOnlyList<string> Patches { get; }

    /// <summary>The newest version: the last patch, or the package version when there is none.</summary>
    public string Latest => Patches.Count > 0 ? Patches[^1] : Package;

    public string VersionFolder(string version) => Path.Combine(Folder, version);

    /// <summary>
    /// Reads the versions file of a content folder. Null without error when there is none; null with a
    /// reason when it is malformed or names a version without its folder.
    /// </summary>
    public static ContentVersions? Load(string contentRoot, out string? error)
    {
        error = null;
        var folder = Path.Combine(contentRoot, FolderName);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return null;
        try
        {
            using var document = JsonText.Parse(File.ReadAllBytes(path), out var reason);
            if (document == null)
            {
                error = path + ": " + reason;
                return null;
            }
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("package", out var package) || package.ValueKind != JsonValueKind.String)
            {
                error = path + ": needs a text \"package\"";
                return null;
            }
            var patches = new List<string>();
            if (root.TryGetProperty("patches", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(static p => p.ValueKind != JsonValueKind.String))
                {
                    error = path + ": \"patches\" is not an array of texts";
                    return null;
                }
                patches.AddRange(list.EnumerateArray().Select(static p => p.GetString()!));
            }
            foreach (var version in patches.Prepend(package.GetString()!))
            {
                error = PatchTree.CheckVersion(version);
                if (error != null)
                {
                    error = path + ": " + error;
                    return null;
                }
                if (!Directory.Exists(Path.Combine(folder, version)))
                {
                    error = path + ": no folder for version " + version;
                    return null;
                }
            }
            return new ContentVersions(folder, package.GetString()!, patches);
        }
        catch (IOException e)
        {
            error = path + ": " + e.Message;
            return null;
        }
    }
}
