using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Config;
using Assets.Script.Data;
using Assets.Script.Lua;
using Assets.Script.Start;
using Platform.Engine;
using Platform.Input;
using Platform.Lua;
using Platform.Ui;
using Shell.Tests.Logger;

namespace Shell.Tests.Fight;

/// <summary>
/// The demo's built content on a headless device, as the boot leaves it just before the Lua host starts:
/// the packaged data files in the cache data folder (and, for a patched device, the 1.0.1 patch's table
/// group in the patch data folder), every table, the manifest, the shaders and the script archives loaded,
/// the language and its fonts chosen and registered, and the real Lua host started on the demo's entry
/// script. The test then opens the battle from Lua.
/// </summary>
internal sealed class DemoBattleHost : IDisposable
{
    public const string PatchVersion = "1.0.1";

    /// <summary>Game time of one test frame: 30 frames a second keeps the runs short.</summary>
    public const float FrameSeconds = 1f / 30f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "demo-battle-" + Guid.NewGuid().ToString("N"));
    private readonly (int Id, string ShortName, string Branch) _language = (GameSetting.Lang, GameSetting.LangShortName, UiPackages.Branch);

    /// <param name="language">A row of the language table (English by default).</param>
    public DemoBattleHost(string builtContent, bool patched, int language = StartLoadingCtrl.LanguageEnglish)
    {
        ProcessServices.ResetForTests();
        BattleServices.Reset();
        Capture = new LogCapture();
        AppFacts.Configure(Path.Combine(_root, "data"), Path.Combine(builtContent, "package"));
        Session = new HeadlessSession();
        // The UI fitted to the design screen, as the entry component does.
        UiRoot.Instance.SetContentScale(DesignScreen.X, DesignScreen.Y, GameStart.ContentMatch(ScreenFacts.Width, ScreenFacts.Height));
        CopyFiles(Path.Combine(builtContent, "package", "assets", "pack", "android", "data"), ZBundlePath.CacheDataPath);
        if (patched)
        {
            var patchData = Path.Combine(builtContent, "cdn", PatchVersion, "pack", "android", "data");
            Directory.CreateDirectory(ZBundlePath.PatchDataPath);
            File.Copy(Path.Combine(patchData, "fight_patch.dat"), Path.Combine(ZBundlePath.PatchDataPath, "fight_patch.dat"));
        }
        Assert.True(ConfigLoader.Instance.LoadConfig(), Capture.Text);
        ZBuildManifest.Instance.Load(null, false);
        ShaderBundleLoader.LoadShaders();
        // The boot's own language and font steps: the battle's texts are drawn in the language's fonts.
        var boot = new StartLoadingCtrl();
        Assert.True(boot.SetLang(language), Capture.Text);
        boot.SetFont();
        SceneLoader.Instance.Init();
        Assert.True(LuaLoader.Create(), Capture.Text);
        Assert.True(LuaManager.Instance.Start(), Capture.Text);
    }

    public HeadlessSession Session { get; }

    public LogCapture Capture { get; }

    public LuaState State => LuaManager.Instance.GetLuaState() ?? throw new InvalidOperationException("no Lua state");

    /// <summary>Input the next frames see.</summary>
    public InputSnapshot Input => Session.Backend.NextInput;

    public void Run(string chunk) => State.DoString(chunk, "test");

    /// <summary>The value of a Lua expression, as a number.</summary>
    public double Number(string expression)
    {
        Run("__test_value = (" + expression + ")");
        using var globals = State.Globals;
        return globals.GetNumber("__test_value");
    }

    /// <summary>The value of a Lua expression, as text (null for nil).</summary>
    public string? Text(string expression)
    {
        Run("__test_text = (" + expression + ")");
        using var globals = State.Globals;
        return globals.GetString("__test_text");
    }

    public void Frames(int count) => Session.Frames(count, FrameSeconds);

    /// <summary>Frames until the Lua condition holds; fails after <paramref name="limitFrames"/>.</summary>
    public void FramesUntil(string condition, int limitFrames, string what)
    {
        for (var i = 0; i < limitFrames; i++)
        {
            if (Number("(" + condition + ") and 1 or 0") == 1)
                return;
            Session.Frames(1, FrameSeconds);
        }
        Assert.Fail(what + " did not happen within " + limitFrames + " frames\n" + Capture.Text);
    }

    /// <summary>
    /// Frames until the Lua condition holds, for what other threads bring (a server's answers); fails
    /// after <paramref name="patience"/> of wall-clock time.
    /// </summary>
    public void FramesWithin(string condition, TimeSpan patience, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Number("(" + condition + ") and 1 or 0") != 1)
        {
            if (clock.Elapsed > patience)
                Assert.Fail(what + " did not happen within " + patience + "\n" + Capture.Text);
            Session.Frames(1, FrameSeconds);
            // A frame of game time is far shorter in wall-clock time: the server's threads get the core.
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        try
        {
            Session.Dispose();
            LuaManager.Instance.Dispose();
            LuaLoader.Destroy();
            BattleServices.Reset();
            ProcessServices.ResetForTests();
            (GameSetting.Lang, GameSetting.LangShortName, UiPackages.Branch) = _language;
        }
        finally
        {
            Capture.Dispose();
            if (Directory.Exists(_root))
                Directory.Delete(_root, recursive: true);
        }
    }

    private static void CopyFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
