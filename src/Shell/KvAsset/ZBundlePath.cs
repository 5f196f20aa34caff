using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// Every folder and file root of the client, recomputed on every read from the persistent data folder
/// and the package folder, so nothing needs setting up first. Package roots are package addresses
/// (read through the engine's file reads and web requests), never plain file paths. The class holds no
/// state; scripts may create an instance, which has no members of its own.
/// </summary>
[ScriptFacing]
public sealed class ZBundlePath
{
    public static string Platform => "android";

    public static string ProjectPath => string.Empty;

    /// <summary>Everything the client writes lives below this folder; it is deleted whole when the application version changes.</summary>
    public static string DeviceFilePath => JoinPath(AppFacts.PersistentDataPath, "device_data");

    /// <summary>Files that scripts download, save and delete. The folder is created on every read if missing.</summary>
    public static string DownloadFolderPath
    {
        get
        {
            var path = JoinPath(DeviceFilePath, "download");
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The path is still the right answer; the write that follows reports its own failure.
                EngineLog.Warning("DownloadFolderPath not created: " + e.Message);
            }
            return path;
        }
    }

    public static string PackageAssetPath =>
        JoinPath(JoinPath(PackageUrl.Make(AppFacts.PackagePath, string.Empty), "pack"), Platform);

    public static string PackageBundlePath => JoinPath(PackageAssetPath, "bundle");

    public static string PackageDataPath => JoinPath(PackageAssetPath, "data");

    /// <summary>Root of hot-update downloads and unpacked patch archives; patch entries are named relative to it.</summary>
    public static string PatchAssetPath => JoinPath(JoinPath(DeviceFilePath, "pack"), Platform);

    public static string PatchBundlePath => JoinPath(PatchAssetPath, "bundle");

    public static string PatchDataPath => JoinPath(PatchAssetPath, "data");

    /// <summary>On-demand bundles; directly under the device folder, without a platform level.</summary>
    public static string SplitAssetPath => JoinPath(DeviceFilePath, "split_res");

    public static string SplitBundlePath => JoinPath(SplitAssetPath, "bundle");

    /// <summary>Copies of package files readable with ordinary file calls; directly under the device folder.</summary>
    public static string CachePath => JoinPath(DeviceFilePath, "cache");

    public static string CacheBundlePath => JoinPath(CachePath, "bundle");

    public static string CacheDataPath => JoinPath(CachePath, "data");

    public static string BundleTempPath => JoinPath(DeviceFilePath, "temp");

    public static string DebugLuaPath => JoinPath(BundleTempPath, "debug");

    public static string LogFilePath => JoinPath(DeviceFilePath, "log");

    /// <summary>
    /// The patch data folder's file when it exists there, otherwise the cache data folder's file, whether
    /// or not that one exists.
    /// </summary>
    public static string GetDataFilePath(string fileName)
    {
        var patchFile = JoinPath(PatchDataPath, fileName);
        return File.Exists(patchFile) ? patchFile : JoinPath(CacheDataPath, fileName);
    }

    /// <summary>
    /// Creates the folder of <paramref name="fileName"/> with all missing parents. Does nothing for a name
    /// without a folder part and for addresses ("scheme://..."), which are no folders of this file system.
    /// </summary>
    public static void CreateFilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Contains("://", StringComparison.Ordinal))
            return;
        var folder = Path.GetDirectoryName(fileName);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Joins two paths the program builds itself: one "/" between them unless the left already ends with
    /// a separator; an empty side gives the other; an absolute name replaces the left. Names from outside
    /// go through <see cref="ContainedPath"/> instead.
    /// </summary>
    internal static string JoinPath(string left, string name)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return left;
        if (left.Length == 0 || Path.IsPathRooted(name))
            return name;
        var last = left[^1];
        return last == '/' || last == '\\' ? left + name : left + "/" + name;
    }
}
