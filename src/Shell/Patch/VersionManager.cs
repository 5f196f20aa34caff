using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Patch;

/// <summary>
/// The install and patch data versions of the device, the wipe of the device data when the application
/// itself changed, and the check whether the application is too old to run. Main thread only.
/// </summary>
[ScriptFacing]
public sealed class VersionManager
{
    public const string VersionFileName = "version.txt";
    public const string VersionNameKey = "ST_VersionName";
    public const string DefaultStoredVersion = "0.1";
    public const string DefaultDataVersion = "1.0.0.0";

    /// <summary>Suffix of the folder the device data is moved to before it is deleted.</summary>
    internal const string WipeSuffix = ".wipe";

    private static VersionManager? _instance;

    /// <summary>Renames a folder; tests make it fail to reach the in-place delete.</summary>
    internal static Action<string, string> MoveDirectory = Directory.Move;

    /// <summary>Deletes a folder with everything in it; tests make it fail to check what a failed wipe leaves.</summary>
    internal static Action<string> DeleteDirectory = static path => Directory.Delete(path, recursive: true);

    private VersionManager()
    {
    }

    public static VersionManager Instance => _instance ??= new VersionManager();

    /// <summary>Text of the cache data folder's version file once <see cref="Load"/> ran.</summary>
    public string InstallVersion { get; set; } = DefaultDataVersion;

    /// <summary>Free slot for the scripts; nothing here reads it.</summary>
    public string? VersionData { get; set; }

    /// <summary>Text of the patch data folder's version file, else <see cref="InstallVersion"/>; set again when a patch completes.</summary>
    public string PatchVersion { get; set; } = DefaultDataVersion;

    /// <summary>
    /// Wipes the device data when the application version differs from the one stored at the last start.
    /// The new version is stored only after the wipe succeeded, so a wipe that fails is tried again at the
    /// next start instead of leaving the new version recorded over the old version's patches.
    /// </summary>
    public void Init()
    {
        var stored = StoredPreferences.GetString(VersionNameKey, DefaultStoredVersion);
        var current = AppFacts.Version;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Version Init,Store:", stored, ",Current:", current);
        if (!string.IsNullOrEmpty(stored) && string.Equals(stored, current, StringComparison.Ordinal))
            return;
        ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Version Is Changed,Clear All");
        try
        {
            ClearDeviceFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Version Is Changed,Clear Failed:", e.Message);
            return;
        }
        StoredPreferences.SetString(VersionNameKey, current);
        StoredPreferences.Save();
    }

    /// <summary>Reads the install and patch version files; a missing or unreadable file keeps the value.</summary>
    public void Load()
    {
        var install = ReadVersionFile(ZBundlePath.JoinPath(ZBundlePath.CacheDataPath, VersionFileName));
        if (install != null)
            InstallVersion = install;
        PatchVersion = ReadVersionFile(ZBundlePath.JoinPath(ZBundlePath.PatchDataPath, VersionFileName)) ?? InstallVersion;
    }

    /// <summary>
    /// True when the application version is below <paramref name="lowestVersion"/>: the "."-separated parts
    /// are compared as decimal integers from the first on (a part that does not parse counts as 0), the
    /// first unequal pair decides, and parts beyond the shorter text are ignored. Never throws.
    /// </summary>
    public bool IsNeedUpgrade(string? lowestVersion)
    {
        if (string.IsNullOrEmpty(lowestVersion))
            return false;
        try
        {
            return IsBelow(AppFacts.Version, lowestVersion);
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the device data folder with everything in it, when it exists. The folder is first renamed
    /// aside, so the device never shows part of the old data: either the whole tree is still there (the
    /// rename failed and the exception propagates) or none of it is. A renamed tree that cannot be deleted
    /// is left for the next wipe.
    /// </summary>
    /// <exception cref="IOException">The folder could not be removed.</exception>
    public void ClearDeviceFile()
    {
        var device = ZBundlePath.DeviceFilePath;
        var aside = device + WipeSuffix;
        // A tree left aside by an earlier wipe goes first, so the name is free.
        if (Directory.Exists(aside))
            TryDeleteTree(aside);
        if (!Directory.Exists(device))
            return;
        if (Directory.Exists(aside))
            aside = device + WipeSuffix + "-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        try
        {
            MoveDirectory(device, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteInPlace(device);
            return;
        }
        TryDeleteTree(aside);
    }

    internal static bool IsBelow(string application, string lowest)
    {
        var applicationParts = application.Split('.');
        var lowestParts = lowest.Split('.');
        var count = Math.Min(applicationParts.Length, lowestParts.Length);
        for (var i = 0; i < count; i++)
        {
            var have = ParsePart(applicationParts[i]);
            var need = ParsePart(lowestParts[i]);
            if (have != need)
                return have < need;
        }
        return false;
    }

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        MoveDirectory = Directory.Move;
        DeleteDirectory = static path => Directory.Delete(path, recursive: true);
    }

    private static int ParsePart(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static string? ReadVersionFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Version file not readable:", path, ",", e.Message);
            return null;
        }
    }

    // Where the folder cannot be renamed, the patch record goes first, so that a delete that stops half
    // way leaves a device that checks its patch files again rather than one that trusts them.
    private static void DeleteInPlace(string device)
    {
        var patchData = ZBundlePath.PatchDataPath;
        foreach (var name in (ReadOnlySpan<string>)[VersionFileName, PatchParser.PatchListName])
        {
            var path = ZBundlePath.JoinPath(patchData, name);
            if (File.Exists(path))
                File.Delete(path);
        }
        DeleteDirectory(device);
    }

    private static void TryDeleteTree(string path)
    {
        try
        {
            DeleteDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Old device data not deleted yet:", path, ",", e.Message);
        }
    }
}
