using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.Script.Lua;
using Assets.Script.Start;
using Platform.Engine;
using Platform.Rendering;

namespace Shell.Bench;

/// <summary>
/// The demo's built content on the real backend, as the boot leaves it just before the Lua host starts:
/// the packaged data files (and the 1.0.1 patch's fight tables when built) in the device's data folders,
/// every table, the manifest, the shaders and the script archives loaded, the language and its fonts chosen
/// and registered by the boot's own steps (the HUD's names are drawn in them), and the real Lua host started
/// on the demo's entry script with its battle frame driver. Frames last a fixed 1/60 s for the clocks and
/// run unpaced. Disposing stops the engine and deletes the data folder.
/// </summary>
internal sealed class BattleBenchDevice : IDisposable
{
    private const string PatchVersion = "1.0.1";
    private const string PatchedTables = "fight_patch.dat";

    private readonly string _data = Directory.CreateTempSubdirectory("shell-bench-battle-").FullName;

    public BattleBenchDevice(string builtContent)
    {
        var package = Path.Combine(builtContent, "package");
        if (!File.Exists(Path.Combine(package, "app_settings.json")))
            throw new InvalidOperationException("no built content in " + builtContent + ": run the content builder's build first");
        AppFacts.Configure(_data, package);
        Backend = new RaylibBackend();
        FrameLoop.Start(new EngineOptions { Width = 540, Height = 960, FixedStepSeconds = 1f / 60f }, Backend);
        GameTime.TargetFrameRate = 0;
        DiagnosticsOverlay.Instance.Visible = false;
        CopyFiles(Path.Combine(package, "assets", "pack", "android", "data"), ZBundlePath.CacheDataPath);
        var patched = Path.Combine(builtContent, "cdn", PatchVersion, "pack", "android", "data", PatchedTables);
        if (File.Exists(patched))
        {
            Directory.CreateDirectory(ZBundlePath.PatchDataPath);
            File.Copy(patched, Path.Combine(ZBundlePath.PatchDataPath, PatchedTables));
        }
        Check(ConfigLoader.Instance.LoadConfig(), "the config tables did not load");
        ZBuildManifest.Instance.Load(null, false);
        ShaderBundleLoader.LoadShaders();
        var boot = new StartLoadingCtrl();
        boot.SetLang();
        boot.SetFont();
        SceneLoader.Instance.Init();
        Check(LuaLoader.Create(), "the script archives did not load");
        Check(LuaManager.Instance.Start(), "the Lua host did not start");
    }

    public RaylibBackend Backend { get; }

    /// <summary>Runs a Lua chunk in the host's state.</summary>
    public void Run(string chunk) =>
        (LuaManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no Lua state")).DoString(chunk, "bench");

    public void Dispose()
    {
        try
        {
            FrameLoop.Stop();
            LuaManager.Instance.Dispose();
            LuaLoader.Destroy();
        }
        finally
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private static void Check(bool done, string failure)
    {
        if (!done)
            throw new InvalidOperationException(failure + " (see the console log above)");
    }

    private static void CopyFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
