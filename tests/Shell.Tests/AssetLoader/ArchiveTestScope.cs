/*
 * Gives a test its own temporary folders and known archive keys by replacing the process-wide
 * paths and settings in AppFacts, then restores them on disposal. WriteArchive and Pack build
 * archives with the same Keys that the installed settings yield, so LuaLoader can open what a test
 * writes. AppFacts and LuaLoader are shared by the whole process, so two scopes must not be alive
 * in tests that run in parallel.
 */
using Assets.Script.AssetLoader;
using Platform.Engine;
using Shell.Tests.Logger;

namespace Shell.Tests.AssetLoader;

/// <summary>
/// One archive test's world: test key pieces in the package settings, a temporary data folder and package
/// folder, a captured console and a fresh script loader; all put back when disposed.
/// </summary>
internal sealed class ArchiveTestScope : IDisposable
{
    public static readonly IReadOnlyDictionary<string, string> BuildSettings = new Dictionary<string, string>
    {
        [ScriptArchiveKeys.ProjectNameSetting] = "QA01",
        [ScriptArchiveKeys.SplitStringSetting] = "-",
        [ScriptArchiveKeys.EncTypeSetting] = "tst",
        [ScriptArchiveKeys.EncNameSetting] = "TestNameKey0123456789",
        [ScriptArchiveKeys.WordSetting] = "WORD",
        [ScriptArchiveKeys.S520Setting] = "777",
        [ScriptArchiveKeys.SuffixSetting] = "sufx",
    };

    public static readonly AppSettings Settings =
        new("1.0.0", "test.archive", new Dictionary<string, string>(), BuildSettings);

    public static readonly ScriptArchiveKeys Keys = ScriptArchiveKeys.FromSettings(BuildSettings, out _)!;

    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before Configure and UseSettings replace them.
    /// </summary>
    private readonly string _previousData = AppFacts.PersistentDataPath;
    private readonly string _previousPackage = AppFacts.PackagePath;
    private readonly AppSettings _previousSettings = AppFacts.Settings;

    public ArchiveTestScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "archive-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppFacts.Configure(Path.Combine(Root, "data"), Path.Combine(Root, "package"));
        AppFacts.UseSettings(Settings);
        Log = new LogCapture();
        // Drops a loader left by an earlier test, whose modules would otherwise still answer.
        LuaLoader.Destroy();
    }

    public string Root { get; }

    public LogCapture Log { get; }

    public string CacheData => Path.Combine(Root, "data", "device_data", "cache", "data");

    public string PatchData => Path.Combine(Root, "data", "device_data", "pack", "android", "data");

    /// <summary>Writes an archive of (name, text) scripts into <paramref name="folder"/>.</summary>
    public static void WriteArchive(string folder, string fileName, params (string Name, string Text)[] scripts)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), Pack(scripts));
    }

    /// <summary>
    /// The fixed seed makes Random give the same sequence on each call, so what the writer draws
    /// from it does not vary between runs.
    /// </summary>
    public static byte[] Pack(params (string Name, string Text)[] scripts) =>
        ScriptArchiveWriter.Write(
            scripts.Select(s => new ScriptArchiveEntry(s.Name, System.Text.Encoding.UTF8.GetBytes(s.Text))).ToArray(),
            Keys, new Random(1));

    public void Dispose()
    {
        LuaLoader.Destroy();
        Log.Dispose();
        AppFacts.Configure(_previousData, _previousPackage);
        AppFacts.UseSettings(_previousSettings);
        // Runs last, once the shared state is back. An IOException only leaves a folder behind in
        // temp; other exceptions still reach the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
