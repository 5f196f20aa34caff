using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Data;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Assets.Script.Sdk;
using Platform.Engine;
using Platform.Ui;

namespace Assets.Script.Start;

/// <summary>
/// The entry component of the first scene. At creation it starts the console log, reads the low-level
/// settings, applies the global engine and UI settings, creates the SDK message receiver and adds the
/// boot controller to its own scene object, which then survives scene changes. Main thread only.
/// </summary>
public sealed class GameStart : Component
{
    /// <summary>Screen height over width below which the UI fits the design height instead of the width.</summary>
    public const float MatchHeightRatio = 1.75f;

    public const string CrashUrlKey = "qk_crash_url";
    public const string LogUrlKey = "qk_log_url";

    /// <summary>The entry component; other services run their resumable tasks on it.</summary>
    public static GameStart? Instance { get; private set; }

    protected override void OnCreated()
    {
        ConsoleLogger.Init();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Game Start");
        InitLowLevelConfig();
        ZBundleLoader.Instance.UnloadAll(true);
        GameTime.TimeScale = 1;
        ConsoleLogger.LogLevel = LogLevelDefine.LogLevelWarning;
        Instance = this;
        EngineRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        Clear();
        UiRoot.Instance.SetContentScale(DesignScreen.X, DesignScreen.Y, ContentMatch(ScreenFacts.Width, ScreenFacts.Height));
        SceneObject.KeepAcrossScenes();
        UiRoot.Instance.EnhancedTextOutline = true;
        GameTime.TargetFrameRate = 60;
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
            AppFacts.SleepTimeout = -1;
        AppFacts.RunInBackground = false;
        MonoSdk.Init();
        SceneObject.AddComponent<StartLoadingCtrl>();
    }

    /// <summary>
    /// The side of the design resolution the UI fits: the height on screens squatter than 1.75 (height
    /// over width), the width from 1.75 on.
    /// </summary>
    public static UiScreenMatch ContentMatch(int screenWidth, int screenHeight) =>
        screenWidth > 0 && (float)screenHeight / screenWidth < MatchHeightRatio ? UiScreenMatch.Height : UiScreenMatch.Width;

    protected override void OnApplicationQuit()
    {
        SceneLoader.Instance.Dispose();
        LuaLoader.Destroy();
        ConsoleLogger.UnInit();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void InitLowLevelConfig()
    {
        SdkData.Init();
        var crashUrl = RunData.GetLowLevelConfig(CrashUrlKey);
        if (crashUrl != null)
            CrashSdkStub.Init(crashUrl);
        var logUrl = RunData.GetLowLevelConfig(LogUrlKey);
        if (logUrl != null)
        {
            ClientLogMgr.Instance.LogServer = logUrl;
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Game LogServerUrl:" + ClientLogMgr.LoggableUrl(ClientLogMgr.Instance.LogServer));
        }
    }

    /// <summary>Removes every package of the UI package system.</summary>
    private static void Clear() => UiPackages.RemoveAll();
}
